using System.Globalization;
using System.Numerics;
using Engine;

namespace Base;

/// <summary>
/// The console half of <see cref="Debuger"/>: the draggable window that lists the kept lines, its frame rate,
/// its buttons, the hidden quadrant gesture that shows it, and the gesture commands. Main thread only, apart from
/// the facade's lock taken for the transfer and for "Clear".
/// </summary>
public sealed partial class Debuger
{
    internal const string OpenText = "Open";
    internal const string CloseText = "Close";
    internal const string ClearText = "Clear";
    internal const string HideText = "Hide";
    internal const string SaveText = "Save";
    internal const string UpText = "Up";
    internal const string DownText = "Down";
    internal const string WindowTitleFormat = "DebugWindow(fps:{0})";

    /// <summary>A scroll position past any content: the view clamps it to the end.</summary>
    internal const float ScrollToEnd = 2147483648f;

    private const int WindowId = 0;
    private const float WindowScale = 1.1f;
    private const float WindowPosition = 10f;
    private const float BarWidth = 50f;
    private const float ScrollStep = 0.7f;
    private static readonly GuiSize OpenSize = GuiSize.AtLeast(100, 60);
    private static readonly GuiSize RowButtonSize = GuiSize.AtLeast(60, 60);
    private static readonly GuiSize SaveSize = new(MinHeight: 60, MaxWidth: 80);

    internal Rect windRect;
    internal Rect screenRect;
    internal bool isOpen;
    internal Vector2 scrollPos;
    internal float offset = 10f;
    internal bool newBarStyle;
    internal readonly List<string> triggerNow = new();
    internal string[] triggerArr = Array.Empty<string>();
    internal readonly Dictionary<string, Action<string>> triggerMap = new();
    internal float updateInterval = 0.3f;
    internal float accum;
    internal float frames;
    internal float timeleft;
    internal string frameStr = string.Empty;

    private Action<int>? drawWindow;

    /// <summary>Replaces the unlock gesture when the facade is on and the sequence has at least one entry.</summary>
    public static void SetTrigger(string[]? trigger)
    {
        if (!able)
        {
            return;
        }

        createInstance();
        if (instance != null && trigger != null && trigger.Length > 0)
        {
            instance.triggerArr = (string[])trigger.Clone();
        }
    }

    /// <summary>
    /// Registers a gesture command under quadrant numbers joined by ","; it runs when that gesture is made while
    /// the console is shown. Callbacks under one text run in order of registration. Ignored while the facade is off.
    /// </summary>
    public static void AddTrigger(string trigger, Action<string> callback)
    {
        if (!able || trigger == null || callback == null)
        {
            return;
        }

        createInstance();
        if (instance == null)
        {
            return;
        }

        if (instance.triggerMap.TryGetValue(trigger, out var existing))
        {
            instance.triggerMap[trigger] = existing + callback;
        }
        else
        {
            instance.triggerMap[trigger] = callback;
        }
    }

    /// <summary>True when <paramref name="callback"/> is registered under <paramref name="trigger"/> on the console now.</summary>
    internal static bool HasTrigger(string trigger, Action<string> callback)
    {
        if (instance == null || !instance.triggerMap.TryGetValue(trigger, out var existing))
        {
            return false;
        }

        foreach (var registered in existing.GetInvocationList())
        {
            if (registered.Equals(callback))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The client's start while it has no boot component: logging works for this run, echo included, with nothing
    /// stored; the console stays hidden until its gesture, and then holds the lines logged so far.
    /// </summary>
    internal static void workForThisRun()
    {
        if (!able)
        {
            return;
        }

        createInstance();
        if (instance == null)
        {
            return;
        }

        debugWorking = true;
        logToConsole = true;
    }

    /// <summary>The developer's way in: logging works (nothing stored) and the console is shown open, scrolled to the end.</summary>
    internal static void openAtStart()
    {
        workForThisRun();
        if (instance == null)
        {
            return;
        }

        logToGUI = true;
        instance.isOpen = true;
        instance.scrollPos.Y = ScrollToEnd;
    }

    /// <summary>Appends the quadrant of a screen position (lower-left origin, y up) unless it is the last one entered.</summary>
    internal void addXiangXian(Vector2 position)
    {
        var w2 = Platform.ScreenWidth / 2;
        var h2 = Platform.ScreenHeight / 2;
        string quadrant;
        if (position.Y > h2)
        {
            quadrant = position.X > w2 ? "1" : "2";
        }
        else
        {
            quadrant = position.X > w2 ? "4" : "3";
        }

        if (triggerNow.Count == 0 || triggerNow[^1] != quadrant)
        {
            triggerNow.Add(quadrant);
        }
    }

    /// <summary>Evaluates the gesture made since the last release: the unlock gesture while hidden, a command while shown.</summary>
    internal void checkTriggerShowGUI()
    {
        if (!logToGUI)
        {
            if (Matches(triggerNow, triggerArr))
            {
                logToGUI = true;
                setShouldDebug();
            }

            triggerNow.Clear();
            return;
        }

        var key = string.Join(",", triggerNow);
        triggerNow.Clear();
        if (!triggerMap.TryGetValue(key, out var callbacks))
        {
            return;
        }

        foreach (Action<string> callback in callbacks.GetInvocationList())
        {
            try
            {
                callback(key);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    /// <summary>Draws the window's content: the three buttons, the kept lines in a scroll view, then Save, Up and Down.</summary>
    internal void debugWindow(int id)
    {
        Gui.BeginArea(new Rect(offset, offset, windRect.Width - (2 * offset), windRect.Height - (2 * offset)));
        Gui.Space(10);
        Gui.BeginHorizontal();
        if (Gui.Button(CloseText, RowButtonSize))
        {
            isOpen = false;
        }

        Gui.Space(5);
        if (Gui.Button(ClearText, RowButtonSize))
        {
            clearKept();
        }

        Gui.Space(5);
        if (Gui.Button(HideText, RowButtonSize))
        {
            logToGUI = false;
        }

        Gui.EndHorizontal();
        Gui.Space(5);

        scrollPos = Gui.BeginScrollView(scrollPos, windRect.Width - (2 * offset));

        // Only the main thread changes the kept lines, so reading them here needs no lock.
        foreach (var line in logList)
        {
            Gui.Label(line.msg, line.style);
        }

        scrollPos = Gui.EndScrollView();

        Gui.BeginHorizontal();
        if (Gui.Button(SaveText, SaveSize))
        {
            saveLogToDisk();
        }

        Gui.Space(50);
        if (Gui.Button(UpText, RowButtonSize))
        {
            scrollPos.Y -= ScrollStep * windRect.Height;
        }

        if (Gui.Button(DownText, RowButtonSize))
        {
            scrollPos.Y += ScrollStep * windRect.Height;
        }

        Gui.EndHorizontal();
        Gui.EndArea();
        Gui.DragWindow(screenRect);
    }

    protected override void OnFrame()
    {
        if (logToGUI)
        {
            sampleFrameRate();
        }

        readGesture();
    }

    protected override void OnDrawGui()
    {
        if (!able || !logToGUI)
        {
            return;
        }

        if (!isOpen)
        {
            if (Gui.Button(OpenText, OpenSize))
            {
                isOpen = true;
                scrollPos.Y = ScrollToEnd;
            }

            return;
        }

        if (!newBarStyle)
        {
            newBarStyle = true;
            replaceBarStyle();
        }

        transferPending();
        drawWindow ??= debugWindow;
        windRect = Gui.Window(WindowId, windRect, drawWindow, string.Format(CultureInfo.InvariantCulture, WindowTitleFormat, frameStr));
    }

    /// <summary>Sets the window to (10, 10, side, side) with side = min(width, height) / 1.1, the drag area to the screen, and the unlock gesture.</summary>
    partial void initConsole()
    {
        var w = Platform.ScreenWidth;
        var h = Platform.ScreenHeight;
        screenRect = new Rect(0, 0, w, h);
        var side = Math.Min(w, h) / WindowScale;
        windRect = new Rect(WindowPosition, WindowPosition, side, side);
        triggerArr = DebugerSettings.UnlockSequence.Split(',');
    }

    /// <summary>Every frame while shown; a frame whose scaled time is 0 is left out, so the rate is never NaN or infinite.</summary>
    internal void sampleFrameRate()
    {
        var delta = GameTime.DeltaTime;
        if (!(delta > 0f))
        {
            return;
        }

        timeleft -= delta;
        accum += GameTime.TimeScale / delta;
        frames += 1;
        if (timeleft <= 0f)
        {
            frameStr = (accum / frames).ToString("F2", CultureInfo.InvariantCulture);
            timeleft += updateInterval;
            accum = 0f;
            frames = 0f;
        }
    }

    /// <summary>One touch on a touch screen, else the left mouse button: a move or a hold adds a quadrant, the end evaluates.</summary>
    private void readGesture()
    {
        if (Input.TouchSupported)
        {
            if (Input.TouchCount != 1)
            {
                return;
            }

            var touch = Input.GetTouch(0);
            if (touch.Phase == TouchPhase.Ended)
            {
                checkTriggerShowGUI();
            }
            else if (touch.Phase == TouchPhase.Moved)
            {
                addXiangXian(touch.Position);
            }

            return;
        }

        if (Input.MouseReleased(0))
        {
            checkTriggerShowGUI();
        }
        else if (Input.MouseHeld(0))
        {
            addXiangXian(Input.MousePosition);
        }
    }

    /// <summary>The skin's vertical scrollbar and thumb become 50-wide stretching copies, the thumb centred; this holds app-wide.</summary>
    private static void replaceBarStyle()
    {
        var bar = Gui.Skin.VerticalScrollbar.Clone();
        bar.FixedWidth = BarWidth;
        bar.StretchWidth = true;
        Gui.Skin.VerticalScrollbar = bar;

        var thumb = Gui.Skin.VerticalScrollbarThumb.Clone();
        thumb.FixedWidth = BarWidth;
        thumb.StretchWidth = true;
        thumb.Alignment = TextAlignment.MiddleCenter;
        Gui.Skin.VerticalScrollbarThumb = thumb;
    }

    private static bool Matches(List<string> entered, string[] sequence)
    {
        if (entered.Count != sequence.Length)
        {
            return false;
        }

        for (var i = 0; i < sequence.Length; i++)
        {
            if (entered[i] != sequence[i])
            {
                return false;
            }
        }

        return true;
    }
}
