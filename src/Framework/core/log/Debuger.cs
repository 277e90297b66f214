using System.Text;
using Engine;

namespace Base;

/// <summary>
/// The log facade of the framework and the game assembly, and (as its one instance) the debug console.
/// <see cref="Log"/>, <see cref="Wrn"/> and <see cref="Err"/> may be called from any thread; everything that
/// touches the console, its scene object or the stored setting runs on the main thread only.
/// </summary>
public sealed partial class Debuger : Component
{
    /// <summary>Most kept lines.</summary>
    public const int saveLogCout = 908;

    /// <summary>Most pending lines; beyond it the oldest pending line is dropped.</summary>
    public const int maxPendingLines = 4096;

    internal const string DoDebugKey = "Debuger_doDebug";
    internal const string ConsoleObjectName = "Wyn_Debuger";
    internal const string SavedLogText = "日志已保存到>";
    internal const string SaveFailedText = "日志保存失败>";

    internal static readonly Color colorLog = Color.White;
    internal static readonly Color colorWrn = Color.Yellow;
    internal static readonly Color colorErr = Color.Red;

    private static readonly object logGate = new();
    private static readonly Queue<PendingLine> toLogQueue = new();
    private static readonly List<DebugInfo> logList = new();
    private static string? newestPending;

    private static volatile bool able = true;
    private static volatile bool debugWorking;
    private static volatile bool logToConsole;
    private static volatile bool logToGUI;

    [ThreadStatic]
    private static bool logLock;

    private static Debuger? instance;
    private static bool creating;

    /// <summary>The facade's master switch. Writing true makes the console; writing false destroys it. Main thread.</summary>
    public static bool Enabled
    {
        get => able;
        set
        {
            able = value;
            if (value)
            {
                createInstance();
            }
            else if (instance != null)
            {
                SceneObject.DestroyNow(instance.SceneObject);
            }
        }
    }

    /// <summary>True while logging works.</summary>
    public static bool IsWorking() => debugWorking;

    /// <summary>Makes the console and switches logging on, echo included. Main thread.</summary>
    public static void SetWorking()
    {
        if (!able)
        {
            return;
        }

        createInstance();
        if (instance != null)
        {
            setShouldDebug();
        }
    }

    /// <summary>An information line.</summary>
    public static void Log(params object?[]? items)
    {
        if (!able || !debugWorking)
        {
            return;
        }

        acceptItems(items, colorLog, LogKind.Log);
    }

    /// <summary>A warning line.</summary>
    public static void Wrn(params object?[]? items)
    {
        if (!able || !debugWorking)
        {
            return;
        }

        acceptItems(items, colorWrn, LogKind.Warning);
    }

    /// <summary>An error line; with the facade off it still reaches the engine's error log.</summary>
    public static void Err(params object?[]? items)
    {
        var text = Join(items);
        if (!able || !debugWorking)
        {
            handToEngine(text, LogKind.Error);
            return;
        }

        accept(text, colorErr, LogKind.Error, true);
    }

    /// <summary>The engine's log hook: feeds engine messages into the facade without echoing them back.</summary>
    public static void OnSystemLog(string logString, string stackTrace, LogKind type)
    {
        if (logLock)
        {
            return;
        }

        if (!able || !debugWorking)
        {
            return;
        }

        switch (type)
        {
            case LogKind.Warning:
                accept(logString ?? "Null", colorWrn, LogKind.Warning, false);
                break;
            case LogKind.Log:
                accept(logString ?? "Null", colorLog, LogKind.Log, false);
                break;
            default:
                accept(logString ?? "Null", colorErr, LogKind.Error, false);
                if (logString != null && logString.Contains("Exception", StringComparison.Ordinal))
                {
                    accept(stackTrace ?? "Null", colorErr, LogKind.Error, false);
                }

                break;
        }
    }

    /// <summary>Writes the kept lines to "log" + ticks + ".txt" in the data folder (mobile) or the own data path. Main thread.</summary>
    internal void saveLogToDisk()
    {
        var now = DateTime.Now;
        var text = new StringBuilder();
        text.Append(Platform.Identifier).Append('\n').Append(now.ToString("yyyy-MM-dd HH:mm:ss")).Append("\n\n");
        lock (logGate)
        {
            foreach (var line in logList)
            {
                var color = line.style.TextColor;
                text.Append(color == colorErr ? "error:" : color == colorWrn ? "warning:" : "log:")
                    .Append('>').Append(line.msg).Append('\n');
            }
        }

        var folder = Platform.IsMobile ? Platform.DataFolder : Platform.OwnDataPath;
        var path = folder + "/log" + now.Ticks + ".txt";
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllText(path, text.ToString());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Err(SaveFailedText + path, ex.Message);
            return;
        }

        Log(SavedLogText + path);
    }

    /// <summary>Makes the console when allowed; only on the main thread.</summary>
    internal static void createInstance()
    {
        if (!able || instance != null || creating || !Platform.IsPlaying || !MainThread.IsCurrent)
        {
            return;
        }

        // Reading the setting or making the object may log through the engine, whose hook comes back here.
        creating = true;
        try
        {
            debugWorking = getShouldDebug() > 0;
            var holder = new SceneObject(ConsoleObjectName);
            holder.KeepAcrossScenes();
            instance = holder.AddComponent<Debuger>();
            instance.initConsole();
            logToConsole = false;
        }
        finally
        {
            creating = false;
        }
    }

    /// <summary>True when the text equals the newest accepted line (pending first, else kept). Caller holds the lock.</summary>
    internal static bool isLastLogSame(string text)
    {
        if (toLogQueue.Count > 0)
        {
            return newestPending == text;
        }

        return logList.Count > 0 && logList[^1].msg == text;
    }

    internal static int getShouldDebug() => StoredSettings.GetInt(DoDebugKey, -1);

    internal static void setShouldDebug()
    {
        StoredSettings.SetInt(DoDebugKey, 1);
        StoredSettings.Save();
        logToConsole = true;
        debugWorking = true;
    }

    /// <summary>The console component, or null.</summary>
    internal static Debuger? Instance => instance;

    internal static bool LogToGUI
    {
        get => logToGUI;
        set => logToGUI = value;
    }

    internal static bool LogToConsole => logToConsole;

    /// <summary>Copies of the pending texts, oldest first.</summary>
    internal static List<string> PendingTexts()
    {
        lock (logGate)
        {
            var list = new List<string>(toLogQueue.Count);
            foreach (var p in toLogQueue)
            {
                list.Add(p.Text);
            }

            return list;
        }
    }

    /// <summary>Copies of the kept lines, oldest first.</summary>
    internal static List<DebugInfo> KeptLines()
    {
        lock (logGate)
        {
            return new List<DebugInfo>(logList);
        }
    }

    /// <summary>Moves every pending line to the kept list, then drops the oldest kept line when over the limit.</summary>
    internal static void transferPending()
    {
        lock (logGate)
        {
            while (toLogQueue.Count > 0)
            {
                var p = toLogQueue.Dequeue();
                logList.Add(new DebugInfo(p.Text, lineStyle(p.Color)));
            }

            if (logList.Count > saveLogCout)
            {
                logList.RemoveAt(0);
            }
        }
    }

    /// <summary>Empties the kept lines; pending lines stay.</summary>
    internal static void clearKept()
    {
        lock (logGate)
        {
            logList.Clear();
        }
    }

    internal static void ResetForTests()
    {
        lock (logGate)
        {
            toLogQueue.Clear();
            logList.Clear();
            newestPending = null;
        }

        able = true;
        debugWorking = false;
        creating = false;
        logToConsole = false;
        logToGUI = false;
        instance = null;
    }

    protected override void OnDestroyed()
    {
        if (able && ReferenceEquals(instance, this))
        {
            able = false;
        }

        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>Sets the console's rectangles and unlock sequence when the facade makes it.</summary>
    partial void initConsole();

    private static GuiStyle lineStyle(Color color) => new() { FontSize = 18, WordWrap = true, TextColor = color };

    private static void accept(string text, Color color, LogKind kind, bool echo)
    {
        createInstance();
        var wasLocked = logLock;
        logLock = true;
        try
        {
            if (echo && logToConsole)
            {
                toEngine(text, kind);
            }

            lock (logGate)
            {
                if (!isLastLogSame(text))
                {
                    if (toLogQueue.Count >= maxPendingLines)
                    {
                        toLogQueue.Dequeue();
                    }

                    toLogQueue.Enqueue(new PendingLine(text, color));
                    newestPending = text;
                }
            }
        }
        finally
        {
            logLock = wasLocked;
        }
    }

    /// <summary>Joins and takes in the items of Log or Wrn; the guard is set first, so an item whose text conversion logs is not taken in through the hook.</summary>
    private static void acceptItems(object?[]? items, Color color, LogKind kind)
    {
        createInstance();
        var wasLocked = logLock;
        logLock = true;
        try
        {
            accept(Join(items), color, kind, true);
        }
        finally
        {
            logLock = wasLocked;
        }
    }

    private static void handToEngine(string text, LogKind kind)
    {
        var wasLocked = logLock;
        logLock = true;
        try
        {
            toEngine(text, kind);
        }
        finally
        {
            logLock = wasLocked;
        }
    }

    private static void toEngine(string text, LogKind kind)
    {
        switch (kind)
        {
            case LogKind.Log:
                EngineLog.Info(text);
                break;
            case LogKind.Warning:
                EngineLog.Warning(text);
                break;
            default:
                EngineLog.Error(text);
                break;
        }
    }

    private static string Join(object?[]? items)
    {
        if (items == null)
        {
            return "Null";
        }

        if (items.Length == 0)
        {
            return string.Empty;
        }

        if (items.Length == 1)
        {
            return items[0]?.ToString() ?? "Null";
        }

        var sb = new StringBuilder();
        for (var i = 0; i < items.Length; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }

            sb.Append(items[i]?.ToString() ?? "Null");
        }

        return sb.ToString();
    }

    private readonly record struct PendingLine(string Text, Color Color);
}
