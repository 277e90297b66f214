/*
 * Drives the immediate-mode Gui through whole frames: clicks, window dragging, scroll views, the
 * skin's scrollbar and errors inside a window. A GuiProbe runs the test's drawing code in each
 * frame, and HeadlessSession.Step advances one frame with the input set before it. After a step,
 * Gui.Find and Gui.LastFrame give the recorded controls and Backend.DrawCalls what was drawn, so a
 * step must come before any lookup. Positions that the Gui returns are kept in captured variables
 * and passed back in the next frame.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class GuiInteractionTests
{
    /// <summary>
    /// Button A covers (0, 0) to (60, 30) and B lies right below it, from y 30 to 60. So (20, 15)
    /// is on A, (20, 45) on B and (300, 300) on neither.
    /// </summary>
    public static TheoryData<string, float, float, float, float, int> Clicks => new()
    {
        // Where the press and the release happen (top-left coordinates), and how many clicks the button reports.
        { "inside, inside", 20, 15, 30, 20, 1 },
        { "inside, outside", 20, 15, 300, 300, 0 },
        { "outside, inside", 300, 300, 20, 15, 0 },
        { "on the other button, inside", 20, 45, 20, 15, 0 },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_click_needs_the_press_and_the_release_over_the_button(string name, float px, float py, float rx, float ry, int clicks)
    {
        using var s = HeadlessSession.Start();
        int a = 0, b = 0, frame = 0, clickedFrame = -1;
        GuiProbe.Add(() =>
        {
            frame++;
            if (Gui.Button("A", GuiSize.AtLeast(60, 30)))
            {
                a++;
                clickedFrame = frame;
            }

            if (Gui.Button("B", GuiSize.AtLeast(60, 30)))
            {
                b++;
            }
        });
        var input = s.Backend.Input;
        s.Step();
        // Input positions count y from the bottom of the screen and Gui positions from the top, so
        // ToScreen converts between them.
        input.MousePosition = Gui.ToScreen(new Vector2(px, py));
        input.SetMouseButton(0, true);
        s.Step();
        Assert.Equal(0, a);
        input.MousePosition = Gui.ToScreen(new Vector2(rx, ry));
        s.Step();
        Assert.Equal(0, a);
        input.SetMouseButton(0, false);
        s.Step();
        // One more frame after the release, so a click reported twice would show in the count.
        s.Step();

        Assert.True(clicks == a, name);
        Assert.Equal(0, b);
        if (clicks == 1)
        {
            // Frame 1 lays out, 2 presses, 3 moves and 4 releases: the click belongs to the frame
            // of the release.
            Assert.Equal(4, clickedFrame);
        }
    }

    [Fact]
    public void Session_click_finds_a_button_by_its_text()
    {
        using var s = HeadlessSession.Start();
        var pressed = new List<string>();
        GuiProbe.Add(() =>
        {
            foreach (var name in new[] { "One", "Two", "Three" })
            {
                if (Gui.Button(name))
                {
                    pressed.Add(name);
                }
            }
        });
        s.Step();
        // ClickButton steps the frames it needs itself and looks the button up in the recorded
        // frame, which is why one Step has to come first.
        s.ClickButton("Two");
        s.ClickButton("Three");
        Assert.Equal(new[] { "Two", "Three" }, pressed);
        // A text that no button carries throws rather than passing as a click that did nothing.
        Assert.Throws<InvalidOperationException>(() => s.ClickButton("Four"));
    }

    [Fact]
    public void A_window_is_dragged_from_its_drag_area_but_its_buttons_keep_their_clicks()
    {
        using var s = HeadlessSession.Start();
        var rect = new Rect(100, 100, 300, 200);
        var clicks = 0;
        GuiProbe.Add(() =>
        {
            // The window does not remember its place: the returned rectangle has to be passed in
            // again, or a drag would be lost in the next frame.
            rect = Gui.Window(3, rect, _ =>
            {
                if (Gui.Button("Inside", GuiSize.AtLeast(60, 40)))
                {
                    clicks++;
                }

                // The area is larger than the window, so a press anywhere inside may drag it. The
                // button is drawn before this call and gets its press first.
                Gui.DragWindow(new Rect(0, 0, 2000, 2000));
            }, "Title");
        });
        s.Step();
        var window = Gui.Find("Title", GuiControlKind.Window)!.Value;
        Assert.Equal(new Rect(100, 100, 300, 200), window.Rect);
        // The window's own layout starts below the title band, inside its padding.
        Assert.Equal(new Rect(104, 120, 60, 40), Gui.Find("Inside")!.Value.Rect);

        var input = s.Backend.Input;
        // This point is inside the window but clear of the button, which spans (104, 120) to (164,
        // 160).
        input.MousePosition = Gui.ToScreen(new Vector2(200, 250));
        input.SetMouseButton(0, true);
        s.Step();
        input.MousePosition = Gui.ToScreen(new Vector2(230, 210));
        s.Step();
        // The mouse moved by (30, -40), so the window goes from (100, 100) to (130, 60).
        Assert.Equal(new Rect(130, 60, 300, 200), rect);
        input.MousePosition = Gui.ToScreen(new Vector2(250, 250));
        s.Step();
        input.SetMouseButton(0, false);
        s.Step();
        input.MousePosition = Gui.ToScreen(new Vector2(500, 500));
        s.Step();
        // Measured from the press the drag ended at (50, 0), giving (150, 100). The later move to
        // (500, 500) came after the release and must not count.
        Assert.Equal(new Rect(150, 100, 300, 200), rect);

        // A press outside the window does not drag it; a click on its button does not either.
        s.Click(new Vector2(5, 5));
        s.ClickButton("Inside");
        Assert.Equal(new Rect(150, 100, 300, 200), rect);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void An_expanding_scroll_view_leaves_room_for_what_follows_from_the_first_frame()
    {
        using var s = HeadlessSession.Start();
        var pos = Vector2.Zero;
        GuiProbe.Add(() =>
        {
            Gui.Window(0, new Rect(10, 10, 400, 400), _ =>
            {
                Gui.BeginArea(new Rect(10, 10, 380, 380));
                Gui.Button("Top", GuiSize.AtLeast(60, 60));
                // No height is given, so the view takes what the other controls in the area leave
                // over.
                pos = Gui.BeginScrollView(pos, 380);
                for (var i = 0; i < 3; i++)
                {
                    Gui.Label("line " + i);
                }

                pos = Gui.EndScrollView();
                Gui.Button("Bottom", GuiSize.AtLeast(60, 60));
                Gui.EndArea();
            }, "W");
        });
        s.Step();

        var view = Gui.Find(string.Empty, GuiControlKind.ScrollView)!.Value.Rect;
        // The area starts at 10 + 10 = 20, and "Top" takes 60, so the view starts at 80. Of the
        // 380 pixels, 60 + 60 go to the buttons and 260 remain. "Bottom" then starts at 80 + 260 =
        // 340.
        Assert.Equal(new Rect(20, 80, 380, 260), view);
        Assert.Equal(new Rect(20, 340, 60, 60), Gui.Find("Bottom")!.Value.Rect);
        // The second line starts 18 below the view's top, at 98. Setting Width on the found
        // rectangle takes the width out of the comparison.
        Assert.Equal(new Rect(20, 98, 28, 18), Gui.Find("line 1", GuiControlKind.Label)!.Value.Rect with { Width = 28 });
    }

    [Fact]
    public void Scrolling_is_clamped_and_a_huge_position_scrolls_to_the_end()
    {
        using var s = HeadlessSession.Start();
        // Far beyond any content here, as a caller would pass to ask for the end.
        var requested = new Vector2(0, 2147483648f);
        var begun = Vector2.Zero;
        var ended = Vector2.Zero;
        var lines = 20;
        GuiProbe.Add(() =>
        {
            Gui.BeginArea(new Rect(0, 0, 200, 100));
            begun = Gui.BeginScrollView(requested, 200);
            for (var i = 0; i < lines; i++)
            {
                Gui.Label("line " + i);
            }

            ended = Gui.EndScrollView();
            Gui.EndArea();
        });

        // 20 lines of 18 in a 100-high view: the end is at 260. Outside a window the content is measured
        // while it is laid out, so the first frame lays out from the top and the next one shows the end.
        s.Step();
        Assert.Equal(new Vector2(0, 260), ended);

        requested = ended;
        lines = 30;
        s.Step();
        // The list has grown to 30 lines, yet a position of 260 is still in range and stays put:
        // reaching the old end does not make the view follow new lines.
        Assert.Equal(new Vector2(0, 260), begun);
        Assert.Equal(new Vector2(0, 260), ended);
        var line = Gui.Find("line 19", GuiControlKind.Label)!.Value;
        Assert.Equal(new Rect(0, 342 - 260, 35, 18), line.Rect with { Width = 35 });

        requested = new Vector2(0, -50);
        s.Step();
        Assert.Equal(Vector2.Zero, begun);
        Assert.Equal(Vector2.Zero, ended);

        // NaN fails every ordered comparison, so a plain clamp could let it through; it has to
        // come out as 0.
        requested = new Vector2(0, float.NaN);
        s.Step();
        Assert.Equal(Vector2.Zero, ended);

        requested = new Vector2(0, 2147483648f);
        s.Step();
        // 30 lines of 18 are 540 high, less the view's 100.
        Assert.Equal(new Vector2(0, 440), ended);
    }

    [Fact]
    public void Lines_scrolled_out_of_view_are_recorded_hidden_and_not_drawn()
    {
        using var s = HeadlessSession.Start();
        AddScrollList(new ScrollState { Position = new Vector2(0, 90) });
        s.Step();
        // The first step measures the content, and the second shows it at the offset asked for.
        s.Step();

        // Offset 90: lines 5 (y 0..18 less 90) to 10 show in the 100-high view.
        var shown = new List<string>();
        foreach (var c in Gui.LastFrame)
        {
            if (c.Kind == GuiControlKind.Label && c.Visible)
            {
                shown.Add(c.Text);
            }
        }

        Assert.Equal(new[] { "line 5", "line 6", "line 7", "line 8", "line 9", "line 10" }, shown);
        var drawn = s.Backend.DrawCalls.FindAll(c => c.Kind == DrawKind.Text).ConvertAll(c => c.Text);
        // Equality also shows that DrawCalls holds the last frame alone, as texts from the first
        // step would make the list longer.
        Assert.Equal(shown, drawn);
        // The area's own clip is 200 wide, so the width test picks the scroll view's: 200 less the
        // 14 of the scrollbar.
        var clip = s.Backend.DrawCalls.FindLast(c => c.Kind == DrawKind.BeginClip && c.Rect.Width < 200);
        Assert.Equal(new Rect(0, 0, 186, 100), clip.Rect);
    }

    [Fact]
    public void The_wheel_and_the_scrollbar_move_the_view()
    {
        using var s = HeadlessSession.Start();
        var state = new ScrollState();
        AddScrollList(state);
        s.Step();
        var input = s.Backend.Input;
        input.MousePosition = Gui.ToScreen(new Vector2(50, 50));
        input.Scroll(-1);
        s.Step();
        // One wheel step of -1 moves the view 40 pixels down.
        Assert.Equal(40, state.Position.Y);

        // A press on the track below the thumb pages down by the view's height.
        input.MousePosition = Gui.ToScreen(new Vector2(193, 95));
        input.SetMouseButton(0, true);
        s.Step();
        Assert.Equal(140, state.Position.Y);
        input.SetMouseButton(0, false);
        s.Step();

        // Dragging the thumb (100 * 100/360 high, 72 of travel) to the bottom scrolls to the end.
        var thumbTop = 140f / 260f * (100 - (10000f / 360f));
        // At offset 140 the thumb's top is at about 38.9; pressing 2 below that grabs the thumb
        // and not the track.
        input.MousePosition = Gui.ToScreen(new Vector2(193, thumbTop + 2));
        input.SetMouseButton(0, true);
        s.Step();
        // The mouse is now far below the view: the drag goes on outside it, and the offset stops
        // at 260.
        input.MousePosition = Gui.ToScreen(new Vector2(193, 400));
        s.Step();
        Assert.Equal(260, state.Position.Y, 3);
        input.SetMouseButton(0, false);
        s.Step();
    }

    [Fact]
    public void Replacing_the_skins_scrollbar_changes_every_later_scroll_view()
    {
        using var s = HeadlessSession.Start();
        GuiProbe.Add(() =>
        {
            Gui.BeginArea(new Rect(0, 0, 300, 100));
            Gui.BeginScrollView(Vector2.Zero, 300);
            Gui.Label("wrapped", new GuiStyle { WordWrap = true });
            Gui.EndScrollView();
            Gui.EndArea();
        });
        s.Step();
        // A wrapping label fills its column, so its width shows the room left beside the
        // scrollbar: 300 - 14 = 286.
        Assert.Equal(286, Gui.Find("wrapped", GuiControlKind.Label)!.Value.Rect.Width);

        // The style is cloned before it is changed, so whatever else uses the old style object
        // keeps its width.
        var bar = Gui.Skin.VerticalScrollbar.Clone();
        bar.FixedWidth = 50;
        Gui.Skin.VerticalScrollbar = bar;
        s.Step();
        Assert.Equal(250, Gui.Find("wrapped", GuiControlKind.Label)!.Value.Rect.Width);
        // A new skin still has the default 14, so the change stayed within the current one.
        Assert.Equal(14, new GuiSkin().VerticalScrollbar.FixedWidth);
    }

    [Fact]
    public void A_failing_window_is_logged_and_the_rest_of_the_frame_still_draws()
    {
        using var s = HeadlessSession.Start();
        GuiProbe.Add(() =>
        {
            Gui.Window(1, new Rect(0, 0, 100, 100), _ =>
            {
                // This group is left open when the exception comes, so the Gui has to unwind the
                // window's groups as well as log the error.
                Gui.BeginHorizontal();
                throw new InvalidOperationException("window broke");
            }, "Broken");
            Gui.Button("After");
        });
        s.Step();

        Assert.Contains(s.Logged(LogKind.Error), l => l.Contains("window broke", StringComparison.Ordinal));
        // "After" sits at the origin in the probe's own column: neither the window nor its open
        // row takes room there. Its width is 5 * 7 + 12 = 47.
        Assert.Equal(new Rect(0, 0, 47, 30), Gui.Find("After")!.Value.Rect);
    }

    [Fact]
    public void The_measuring_pass_draws_nothing_and_takes_no_clicks()
    {
        using var s = HeadlessSession.Start();
        var passes = new List<bool>();
        var clicks = 0;
        GuiProbe.Add(() => Gui.Window(0, new Rect(0, 0, 200, 200), _ =>
        {
            passes.Add(Gui.IsMeasuring);
            if (Gui.Button("Go"))
            {
                clicks++;
            }
        }, "W"));
        s.Step();
        // A window runs its content twice a frame, first to measure and then to draw, so side
        // effects in window code happen twice unless they depend on a click.
        Assert.Equal(new[] { true, false }, passes);
        Assert.Single(s.Backend.DrawCalls.FindAll(c => c.Kind == DrawKind.Text && c.Text == "Go"));
        s.ClickButton("Go");
        Assert.Equal(1, clicks);
    }

    /// <summary>A 200 × 100 area at the top left holding a scroll view of 20 lines of 18 pixels.</summary>
    private static void AddScrollList(ScrollState state) => GuiProbe.Add(() =>
    {
        Gui.BeginArea(new Rect(0, 0, 200, 100));
        // The position is stored after both calls, since either may return a changed one; without
        // that the wheel and the thumb would have no lasting effect.
        state.Position = Gui.BeginScrollView(state.Position, 200);
        for (var i = 0; i < 20; i++)
        {
            Gui.Label("line " + i);
        }

        state.Position = Gui.EndScrollView();
        Gui.EndArea();
    });

    /// <summary>
    /// A class, so that the drawing action and the test share one position that both can read after
    /// each step.
    /// </summary>
    private sealed class ScrollState
    {
        public Vector2 Position;
    }
}
