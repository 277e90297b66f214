using System.Numerics;

namespace Engine;

/// <summary>An input source whose state a test sets by hand between frames (lower-left origin, like every source).</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly bool[] buttons = new bool[Input.MouseButtonCount];
    private readonly HashSet<Key> keys = new();
    private float scroll;

    public bool TouchSupported { get; set; }

    public Vector2 MousePosition { get; set; }

    /// <summary>The fingers down; the test edits the list between frames.</summary>
    public List<TouchPoint> Touches { get; } = new();

    public int TouchCount => Touches.Count;

    public bool IsMouseButtonDown(int button) => button >= 0 && button < buttons.Length && buttons[button];

    /// <summary>Holds or lets go of a mouse button.</summary>
    public void SetMouseButton(int button, bool down) => buttons[button] = down;

    /// <summary>Adds wheel movement that the next frame reports.</summary>
    public void Scroll(float amount) => scroll += amount;

    public float TakeMouseScroll()
    {
        var s = scroll;
        scroll = 0;
        return s;
    }

    public TouchPoint GetTouch(int index) => Touches[index];

    public bool IsKeyDown(Key key) => keys.Contains(key);

    /// <summary>Holds or lets go of a key.</summary>
    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            keys.Add(key);
        }
        else
        {
            keys.Remove(key);
        }
    }
}
