using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The window's mouse and keys as an input source. raylib counts y downwards; this source flips it so y goes up from the bottom.</summary>
internal sealed class RaylibInput : IInputSource
{
    /// <summary>The desktop has no touch screen, so the mouse paths of the framework run.</summary>
    public bool TouchSupported => false;

    public Vector2 MousePosition
    {
        get
        {
            var p = Raylib.GetMousePosition();
            return new Vector2(p.X, Raylib.GetScreenHeight() - p.Y);
        }
    }

    public int TouchCount => 0;

    public bool IsMouseButtonDown(int button) => Raylib.IsMouseButtonDown((MouseButton)button);

    /// <summary>raylib reports the wheel of the last polled frame; the frame loop takes it once per frame.</summary>
    public float TakeMouseScroll() => Raylib.GetMouseWheelMove();

    public TouchPoint GetTouch(int index) => throw new ArgumentOutOfRangeException(nameof(index), "the desktop has no touches");

    public bool IsKeyDown(Key key) => Raylib.IsKeyDown((KeyboardKey)(int)key);
}
