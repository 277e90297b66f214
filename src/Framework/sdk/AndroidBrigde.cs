using Engine;

namespace Base;

/// <summary>
/// Holds the app's current Android activity and calls its methods by name. Made on first use; main thread only.
/// Every failure of a Java call is written to the engine's error log and never reaches the caller, which gets
/// nothing or the default value instead.
/// </summary>
public sealed class AndroidBrigde
{
    internal const string PlayerClassName = "PlayerActivitySource";
    internal const string CurrentActivityField = "currentActivity";
    internal const string EngineRunningMethod = "EngineRunning";

    private static AndroidBrigde? singleton;

    // The cached activity; owned by the bridge.
    private JavaObject? m_javaObject;

    private AndroidBrigde() => RefreshCurrentActivity();

    /// <summary>The bridge; made, and the activity read, on first use.</summary>
    public static AndroidBrigde Singleton => singleton ??= new AndroidBrigde();

    /// <summary>Reads the current activity into the cache, releasing the handle it replaces; on a failure the cache stays.</summary>
    public void RefreshCurrentActivity()
    {
        try
        {
            var fresh = readActivity();
            var old = m_javaObject;
            m_javaObject = fresh;
            if (!ReferenceEquals(old, fresh))
            {
                old?.Dispose();
            }
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    /// <summary>The cached activity, or (not from the cache) a fresh read that the caller owns; null when there is none.</summary>
    public JavaObject? GetCurrentActivity(bool fromCache)
    {
        if (fromCache)
        {
            return m_javaObject;
        }

        try
        {
            return readActivity();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            return null;
        }
    }

    /// <summary>Calls the activity's instance method.</summary>
    public void CallMethod(string method, params object?[]? parameters)
    {
        try
        {
            activity(method).Call(method, parameters);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    /// <summary>Calls the activity's instance method with a typed result; the default value on a failure.</summary>
    public T? CallMethod<T>(string method, params object?[]? parameters)
    {
        try
        {
            return activity(method).Call<T>(method, parameters);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            return default;
        }
    }

    /// <summary>Calls a static method of the activity's class.</summary>
    public void CallStaticMethod(string method, params object?[]? parameters)
    {
        try
        {
            activity(method).CallStatic(method, parameters);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    /// <summary>Calls a static method of the activity's class with a typed result; the default value on a failure.</summary>
    public T? CallStaticMethod<T>(string method, params object?[]? parameters)
    {
        try
        {
            return activity(method).CallStatic<T>(method, parameters);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            return default;
        }
    }

    /// <summary>On Android, tells the maker's activity that the engine runs; elsewhere does nothing.</summary>
    public void NotifyEngineRunning()
    {
        if (Platform.Kind == PlatformKind.Android)
        {
            CallMethod(EngineRunningMethod);
        }
    }

    internal static void ResetForTests()
    {
        singleton?.m_javaObject?.Dispose();
        singleton = null;
    }

    private static JavaObject? readActivity()
    {
        using var player = new JavaClass(PlayerClassName);
        return player.GetStatic<JavaObject>(CurrentActivityField);
    }

    private JavaObject activity(string method) =>
        m_javaObject ?? throw new InvalidOperationException("AndroidBrigde: no current activity to call " + method + " on");
}
