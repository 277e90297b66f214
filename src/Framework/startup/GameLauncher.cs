using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Base;
using Base.SDK;
using Base.StartUp;
using Engine;

/// <summary>
/// The boot component: the first framework code that runs, on the boot scene's object. When the engine creates it
/// it prepares logging, the SDK bridge and the routine manager and starts <see cref="StartupManager"/>; when the
/// start-up chain calls back it loads the game assembly (<see cref="HotUpdateApp"/>) and calls its
/// "GameManager.Initialize"(boot object, <see cref="debugMode"/>). A hand-over that cannot happen is logged and
/// shown on the screen (<see cref="HandOverError"/>). Main thread only.
/// </summary>
public sealed class GameLauncher : Component
{
    /// <summary>The compatibility level of this framework build; printed at boot and readable by the game assembly.</summary>
    public static int CompatibleFlag;

    internal const string AwakeText = ">GameLaucher.awake>";
    internal const string AwakeEndText = "GameLaucher.awake.end";
    internal const string LaunchText = "launchMono>";
    internal const string EntryTypeName = "GameManager";
    internal const string EntryMethodName = "Initialize";
    internal const string NotchFailedText = "the notch-screen call failed, the boot goes on: ";
    internal const string NoAssemblyText = "no game assembly was loaded";
    internal const string NoEntryTypeText = "the game assembly has no type \"" + EntryTypeName + "\"";
    internal const string NoEntryMethodText = "\"" + EntryTypeName + "\" of the game assembly has no public static \"" + EntryMethodName + "\"(scene object, bool)";
    internal const string FailedText = "the game could not start: ";

    private const float ErrorFontSize = 22;
    private static readonly Color ErrorColor = new(1f, 0.45f, 0.4f);

    /// <summary>Debug start: the start-up chain stops after the local stage and the flag goes on to the game assembly. Set by the boot scene before the component is created.</summary>
    public bool debugMode;

    static GameLauncher()
    {
        CompatibleFlag = 5;
    }

    /// <summary>Why the hand-over did not happen, or null; shown on the screen while set.</summary>
    public string? HandOverError { get; private set; }

    protected override void OnCreated()
    {
        Debuger.Enabled = true;
        EngineLog.Enabled = true;
        Debuger.Enabled = false;
        EngineLog.Enabled = false;
        Debuger.Log(GameTime.RealTime.ToString(CultureInfo.InvariantCulture) + AwakeText + CompatibleFlag.ToString(CultureInfo.InvariantCulture));
        EngineLog.MessageReceived -= Debuger.OnSystemLog;
        EngineLog.MessageReceived += Debuger.OnSystemLog;
        try
        {
            GameSDK.Singleton.FullNotchScreen();
        }
        catch (Exception ex)
        {
            EngineLog.Error(NotchFailedText + ex.Message);
        }

        SceneObject.AddComponent<RoutineManager>();
        StartupManager.Singleton.Start(OnStartupDone, debugMode);
        Platform.KeepAwake = true;
        Debuger.Log(AwakeEndText);
    }

    protected override void OnDrawGui()
    {
        if (HandOverError is { } error)
        {
            var text = FailedText + error;
            var size = Draw2D.MeasureText(text, ErrorFontSize);
            Draw2D.Text(text, new Vector2((Platform.ScreenWidth - size.X) / 2, (Platform.ScreenHeight - size.Y) / 2), ErrorFontSize, ErrorColor);
        }
    }

    private void OnStartupDone() => StartRoutine(HandOver());

    private IEnumerator HandOver()
    {
        EngineLog.Info(LaunchText + GameTime.RealTime.ToString(CultureInfo.InvariantCulture));
        var entry = FindEntry();
        if (entry != null)
        {
            try
            {
                entry.Invoke(null, [SceneObject, debugMode]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                // The game's own failure ends the hand-over; the log gets its exception, not the reflection wrapper.
                EngineLog.Exception(ex.InnerException);
                yield break;
            }
        }

        yield return null;
    }

    /// <summary>The game's entry point, or null with the reason logged and shown.</summary>
    private MethodInfo? FindEntry()
    {
        string? error;
        MethodInfo? entry = null;
        try
        {
            HotUpdateApp.Run();
            var type = HotUpdateApp.gameAss?.GetType(EntryTypeName);
            entry = type?.GetMethod(EntryMethodName, BindingFlags.Public | BindingFlags.Static, [typeof(SceneObject), typeof(bool)]);
            error = HotUpdateApp.gameAss == null ? NoAssemblyText : type == null ? NoEntryTypeText : entry == null ? NoEntryMethodText : null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException or TypeLoadException or FileLoadException or BadImageFormatException or AmbiguousMatchException)
        {
            error = ex.Message;
        }

        if (error != null)
        {
            HandOverError = error;
            EngineLog.Error(FailedText + error);
            return null;
        }

        return entry;
    }
}
