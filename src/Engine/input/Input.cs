using System.Numerics;

namespace Engine;

/// <summary>
/// The mouse, the touches and the keys as of the current frame. The frame loop reads the <see cref="Source"/>
/// once at the start of each frame; "pressed" and "released" hold for exactly that frame. Positions are screen
/// pixels with the origin at the LOWER LEFT and y upwards (the immediate-mode interface converts to its own
/// top-left coordinates). Main thread only.
/// </summary>
public static class Input
{
    /// <summary>The mouse buttons tracked: left, right, middle.</summary>
    public const int MouseButtonCount = 3;

    private const int KeySlots = 512;
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly bool[] ButtonsNow = new bool[MouseButtonCount];
    private static readonly bool[] ButtonsBefore = new bool[MouseButtonCount];
    private static readonly bool[] KeysNow = new bool[KeySlots];
    private static readonly bool[] KeysBefore = new bool[KeySlots];
    private static readonly List<Touch> Touches = new();
    private static readonly Dictionary<int, Vector2> FingersBefore = new();
    private static readonly Dictionary<int, Vector2> FingersNow = new();

    /// <summary>Where the devices are read from; null means no input at all.</summary>
    public static IInputSource? Source { get; set; }

    /// <summary>True when the device has a touch screen.</summary>
    public static bool TouchSupported { get; private set; }

    /// <summary>The mouse position (lower-left origin).</summary>
    public static Vector2 MousePosition { get; private set; }

    /// <summary>The wheel movement of this frame.</summary>
    public static float MouseScroll { get; private set; }

    /// <summary>The touches of this frame: fingers down, plus those that ended or were cancelled this frame.</summary>
    public static int TouchCount => Touches.Count;

    /// <summary>One touch of this frame.</summary>
    public static Touch GetTouch(int index) => Touches[index];

    /// <summary>True while the mouse button is down.</summary>
    public static bool MouseHeld(int button) => InRange(button) && ButtonsNow[button];

    /// <summary>True in the frame the mouse button went down.</summary>
    public static bool MousePressed(int button) => InRange(button) && ButtonsNow[button] && !ButtonsBefore[button];

    /// <summary>True in the frame the mouse button came up.</summary>
    public static bool MouseReleased(int button) => InRange(button) && !ButtonsNow[button] && ButtonsBefore[button];

    /// <summary>True while the key is down.</summary>
    public static bool KeyHeld(Key key) => KeyInRange(key) && KeysNow[(int)key];

    /// <summary>True in the frame the key went down.</summary>
    public static bool KeyPressed(Key key) => KeyInRange(key) && KeysNow[(int)key] && !KeysBefore[(int)key];

    /// <summary>True in the frame the key came up.</summary>
    public static bool KeyReleased(Key key) => KeyInRange(key) && !KeysNow[(int)key] && KeysBefore[(int)key];

    /// <summary>Reads the source for a new frame. Called by the frame loop before anything else of the frame.</summary>
    internal static void Update()
    {
        Array.Copy(ButtonsNow, ButtonsBefore, MouseButtonCount);
        Array.Copy(KeysNow, KeysBefore, KeySlots);
        var source = Source;
        if (source == null)
        {
            Array.Clear(ButtonsNow);
            Array.Clear(KeysNow);
            MouseScroll = 0;
            TouchSupported = false;
            UpdateTouches(null);
            return;
        }

        try
        {
            TouchSupported = source.TouchSupported;
            MousePosition = source.MousePosition;
            MouseScroll = source.TakeMouseScroll();
            for (var b = 0; b < MouseButtonCount; b++)
            {
                ButtonsNow[b] = source.IsMouseButtonDown(b);
            }

            foreach (var key in AllKeys)
            {
                if (key != Key.None)
                {
                    KeysNow[(int)key] = source.IsKeyDown(key);
                }
            }

            UpdateTouches(source);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    internal static void ResetForTests()
    {
        Source = null;
        Array.Clear(ButtonsNow);
        Array.Clear(ButtonsBefore);
        Array.Clear(KeysNow);
        Array.Clear(KeysBefore);
        Touches.Clear();
        FingersBefore.Clear();
        FingersNow.Clear();
        TouchSupported = false;
        MousePosition = Vector2.Zero;
        MouseScroll = 0;
    }

    /// <summary>New ids begin, known ids move or stay, canceled ids cancel, and ids gone since the last frame end.</summary>
    private static void UpdateTouches(IInputSource? source)
    {
        Touches.Clear();
        FingersNow.Clear();
        var count = source?.TouchCount ?? 0;
        for (var i = 0; i < count; i++)
        {
            var point = source!.GetTouch(i);
            if (FingersNow.ContainsKey(point.Id))
            {
                continue;
            }

            var known = FingersBefore.TryGetValue(point.Id, out var before);
            var delta = known ? point.Position - before : Vector2.Zero;
            if (point.Canceled)
            {
                if (known)
                {
                    Touches.Add(new Touch(point.Id, point.Position, delta, TouchPhase.Canceled));
                }

                continue;
            }

            var phase = !known ? TouchPhase.Began : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            Touches.Add(new Touch(point.Id, point.Position, delta, phase));
            FingersNow[point.Id] = point.Position;
        }

        foreach (var (id, position) in FingersBefore)
        {
            if (!FingersNow.ContainsKey(id) && !WasCanceled(id))
            {
                Touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Ended));
            }
        }

        FingersBefore.Clear();
        foreach (var (id, position) in FingersNow)
        {
            FingersBefore[id] = position;
        }
    }

    private static bool WasCanceled(int id)
    {
        foreach (var t in Touches)
        {
            if (t.FingerId == id && t.Phase == TouchPhase.Canceled)
            {
                return true;
            }
        }

        return false;
    }

    private static bool InRange(int button) => button >= 0 && button < MouseButtonCount;

    private static bool KeyInRange(Key key) => key > Key.None && (int)key < KeySlots;
}
