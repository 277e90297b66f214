using System.Diagnostics;

namespace Engine;

/// <summary>
/// The engine log. Every call may come from any thread. While <see cref="Enabled"/> is false a message is
/// neither written nor announced. <see cref="MessageReceived"/> is raised synchronously on the logging thread,
/// after the message has been written to the sink.
/// </summary>
public static class EngineLog
{
    private static volatile bool enabled = true;
    private static volatile bool unhandledHooked;

    /// <summary>The engine's log switch.</summary>
    public static bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    /// <summary>Raised on the logging thread with the text, the stack trace and the kind of each message.</summary>
    public static event Action<string, string, LogKind>? MessageReceived;

    /// <summary>Where written messages go; the console by default. Called on the logging thread.</summary>
    public static Action<LogKind, string> Sink { get; set; } = WriteToConsole;

    /// <summary>Logs an information line.</summary>
    public static void Info(object? message) => Write(LogKind.Log, Text(message), string.Empty);

    /// <summary>Logs a warning line.</summary>
    public static void Warning(object? message) => Write(LogKind.Warning, Text(message), string.Empty);

    /// <summary>Logs an error line with the caller's stack trace.</summary>
    public static void Error(object? message)
    {
        if (!enabled)
        {
            return;
        }

        Write(LogKind.Error, Text(message), new StackTrace(1, false).ToString());
    }

    /// <summary>Logs an exception: its type and message as the text, its stack trace as the stack.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogKind.Exception, exception.GetType().FullName + ": " + exception.Message, exception.StackTrace ?? string.Empty);
    }

    /// <summary>Feeds .NET's unhandled and unobserved exceptions into this log. Safe to call more than once.</summary>
    public static void HookUnhandledExceptions()
    {
        if (unhandledHooked)
        {
            return;
        }

        unhandledHooked = true;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex)
            {
                Exception(ex);
            }
        };
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            Exception(e.Exception);
            e.SetObserved();
        };
    }

    internal static void ResetForTests()
    {
        enabled = true;
        MessageReceived = null;
        Sink = WriteToConsole;
    }

    private static void Write(LogKind kind, string text, string stack)
    {
        if (!enabled)
        {
            return;
        }

        try
        {
            Sink(kind, stack.Length == 0 || kind is LogKind.Log or LogKind.Warning ? text : text + "\n" + stack);
        }
        catch (Exception)
        {
            // A broken sink must not take the caller down with it.
        }

        var hook = MessageReceived;
        if (hook == null)
        {
            return;
        }

        foreach (Action<string, string, LogKind> listener in hook.GetInvocationList())
        {
            try
            {
                listener(text, stack, kind);
            }
            catch (Exception ex)
            {
                try
                {
                    Sink(LogKind.Exception, "log hook failed: " + ex);
                }
                catch (Exception)
                {
                    // Nothing left to report to.
                }
            }
        }
    }

    private static string Text(object? message) => message?.ToString() ?? "Null";

    private static void WriteToConsole(LogKind kind, string text)
    {
        var line = kind switch
        {
            LogKind.Log => "[info] ",
            LogKind.Warning => "[warn] ",
            _ => "[error] ",
        } + text;
        if (kind is LogKind.Log or LogKind.Warning)
        {
            Console.Out.WriteLine(line);
        }
        else
        {
            Console.Error.WriteLine(line);
        }
    }
}
