/*
 * Checks how Input turns the raw state of an input source into per-frame answers for mouse, touch
 * and keys. The tests change the headless source, call Step, and then read the static Input
 * members. An edge such as pressed or released comes from comparing one step with the step before,
 * so a change to the source shows only after the next Step. The last test swaps the source itself,
 * first for none and then for one that throws.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class InputTests
{
    [Fact]
    public void Mouse_button_edges_hold_for_exactly_one_frame()
    {
        using var s = HeadlessSession.Start();
        var input = s.Backend.Input;
        // Per frame: button down?, then expected held, pressed, released.
        var script = new (bool Down, bool Held, bool Pressed, bool Released)[]
        {
            (false, false, false, false),
            (true, true, true, false),
            (true, true, false, false),
            (true, true, false, false),
            (false, false, false, true),
            (false, false, false, false),
            (true, true, true, false),
            (false, false, false, true),
        };
        var frame = 0;
        foreach (var (down, held, pressed, released) in script)
        {
            input.SetMouseButton(0, down);
            s.Step();
            Assert.True(
                (held, pressed, released) == (Input.MouseHeld(0), Input.MousePressed(0), Input.MouseReleased(0)),
                "frame " + frame);
            // Button 1 is never touched, so button 0 must not show through it.
            Assert.False(Input.MouseHeld(1));
            frame++;
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    public void Unknown_mouse_buttons_read_as_up(int button)
    {
        using var s = HeadlessSession.Start();
        s.Backend.Input.SetMouseButton(0, true);
        s.Step();
        // Button 0 is down all the while; a number outside the range gives false rather than
        // throwing or falling back to a real button.
        Assert.False(Input.MouseHeld(button));
        Assert.False(Input.MousePressed(button));
        Assert.False(Input.MouseReleased(button));
    }

    [Fact]
    public void Mouse_position_and_wheel_come_from_the_source_once_per_frame()
    {
        using var s = HeadlessSession.Start();
        var input = s.Backend.Input;
        input.MousePosition = new Vector2(10, 700);
        input.Scroll(2);
        s.Step();
        Assert.Equal(new Vector2(10, 700), Input.MousePosition);
        Assert.Equal(2, Input.MouseScroll);
        // Input keeps the source's y, counted from the bottom, while the Gui counts from the top:
        // on a screen 720 high, 700 becomes 20.
        Assert.Equal(new Vector2(10, 20), Gui.MousePosition);

        // Nothing is scrolled before this step, so the 2 from the last frame must not be seen
        // again.
        s.Step();
        Assert.Equal(0, Input.MouseScroll);
    }

    [Fact]
    public void Touch_phases_follow_each_finger()
    {
        using var s = HeadlessSession.Start();
        var input = s.Backend.Input;
        input.TouchSupported = true;
        var a = new Vector2(100, 100);
        var b = new Vector2(150, 120);

        input.Touches.Add(new TouchPoint(7, a));
        s.Step();
        Assert.True(Input.TouchSupported);
        // A new finger has no earlier position, so its delta is zero.
        Assert.Equal(new[] { new Touch(7, a, Vector2.Zero, TouchPhase.Began) }, Touches());

        s.Step();
        Assert.Equal(new[] { new Touch(7, a, Vector2.Zero, TouchPhase.Stationary) }, Touches());

        input.Touches[0] = new TouchPoint(7, b);
        input.Touches.Add(new TouchPoint(9, a));
        s.Step();
        // Finger 7 moved from (100, 100) to (150, 120), a delta of (50, 20).
        Assert.Equal(
            new[] { new Touch(7, b, b - a, TouchPhase.Moved), new Touch(9, a, Vector2.Zero, TouchPhase.Began) },
            Touches());

        input.Touches.RemoveAt(0);
        s.Step();
        // Finger 9 has moved from index 1 to index 0 and still reads as stationary: fingers are
        // matched by id, not by index. The lifted finger is reported once more, after the live
        // ones, at its last position.
        Assert.Equal(
            new[] { new Touch(9, a, Vector2.Zero, TouchPhase.Stationary), new Touch(7, b, Vector2.Zero, TouchPhase.Ended) },
            Touches());

        input.Touches[0] = new TouchPoint(9, b, Canceled: true);
        s.Step();
        // The cancel comes together with a move, so the touch carries the new position and the
        // delta as well.
        Assert.Equal(new[] { new Touch(9, b, b - a, TouchPhase.Canceled) }, Touches());

        input.Touches.Clear();
        s.Step();
        // A canceled touch is finished: taking it out of the source must not report it as ended
        // too.
        Assert.Empty(Touches());
    }

    [Fact]
    public void A_touch_canceled_before_it_was_seen_is_not_reported()
    {
        using var s = HeadlessSession.Start();
        s.Backend.Input.Touches.Add(new TouchPoint(1, Vector2.One, Canceled: true));
        s.Step();
        // No Began was ever reported for this finger, so a lone Canceled would leave readers with
        // an end that has no start.
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Keys_have_held_pressed_and_released()
    {
        using var s = HeadlessSession.Start();
        var input = s.Backend.Input;
        input.SetKey(Key.Escape, true);
        input.SetKey(Key.A, true);
        s.Step();
        Assert.True(Input.KeyPressed(Key.Escape) && Input.KeyHeld(Key.Escape) && Input.KeyPressed(Key.A));
        Assert.False(Input.KeyHeld(Key.B));

        input.SetKey(Key.A, false);
        s.Step();
        // Escape stays down for a second frame: still held, no longer pressed.
        Assert.True(Input.KeyHeld(Key.Escape) && !Input.KeyPressed(Key.Escape));
        Assert.True(Input.KeyReleased(Key.A) && !Input.KeyHeld(Key.A));
        Assert.False(Input.KeyHeld(Key.None));
        // A value that is not a defined key reads as up instead of throwing.
        Assert.False(Input.KeyHeld((Key)100000));
    }

    [Fact]
    public void Without_a_source_nothing_is_held_and_a_failing_source_is_logged()
    {
        using var s = HeadlessSession.Start();
        s.Backend.Input.SetMouseButton(0, true);
        s.Step();
        Assert.True(Input.MouseHeld(0));

        Input.Source = null;
        s.Step();
        Assert.False(Input.MouseHeld(0));
        // Losing the source counts as letting go, so code waiting for the release still gets it.
        Assert.True(Input.MouseReleased(0));

        Input.Source = new FailingSource();
        s.Step();
        // The exception does not come out of Step; it ends up in the error log.
        Assert.Contains(s.Logged(LogKind.Error), line => line.Contains("source broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// Copies this frame's touches in index order, so that the tests compare order and count along
    /// with the values.
    /// </summary>
    private static Touch[] Touches()
    {
        var list = new Touch[Input.TouchCount];
        for (var i = 0; i < list.Length; i++)
        {
            list[i] = Input.GetTouch(i);
        }

        return list;
    }

    /// <summary>
    /// Breaks on the mouse position alone; the other members answer as an idle device would.
    /// </summary>
    private sealed class FailingSource : IInputSource
    {
        public bool TouchSupported => false;

        public Vector2 MousePosition => throw new InvalidOperationException("source broke");

        public int TouchCount => 0;

        public bool IsMouseButtonDown(int button) => false;

        public float TakeMouseScroll() => 0;

        public TouchPoint GetTouch(int index) => default;

        public bool IsKeyDown(Key key) => false;
    }
}
