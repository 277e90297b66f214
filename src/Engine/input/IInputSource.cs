using System.Numerics;

namespace Engine;

/// <summary>
/// Where <see cref="Input"/> reads the devices from, once per frame at the start of the frame. A source reports
/// only the current state; <see cref="Input"/> works out what changed since the last frame. Positions have the
/// origin at the lower left with y upwards. Main thread only.
/// </summary>
public interface IInputSource
{
    /// <summary>True when the device has a touch screen.</summary>
    bool TouchSupported { get; }

    /// <summary>The mouse position.</summary>
    Vector2 MousePosition { get; }

    /// <summary>True while the mouse button (0 left, 1 right, 2 middle) is down.</summary>
    bool IsMouseButtonDown(int button);

    /// <summary>The wheel movement since the last call (positive away from the user); each movement is reported once.</summary>
    float TakeMouseScroll();

    /// <summary>The fingers down now.</summary>
    int TouchCount { get; }

    /// <summary>One finger, 0 ≤ index &lt; <see cref="TouchCount"/>.</summary>
    TouchPoint GetTouch(int index);

    /// <summary>True while the key is down.</summary>
    bool IsKeyDown(Key key);
}
