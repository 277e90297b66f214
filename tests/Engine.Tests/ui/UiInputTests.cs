/*
 * Checks how pointer input finds a UI object, becomes a click and bubbles up, and how the stage
 * draws its panels. The constructor adds the fixture package once the session runs, and each test
 * shows its own panels. Input comes either through the session's ClickUi helper or as raw mouse
 * and touch state on the backend, which takes effect at the next session.Step. Drawing is read
 * back from the DrawCalls that the backend records. The extension class at the end offers typed
 * child lookup and the way back from a UI to its scene object.
 */
using System.Numerics;

namespace Engine.Tests.Ui;

public sealed class UiInputTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    public UiInputTests() => new UiFixture().Add();

    public void Dispose() => session.Dispose();

    [Fact]
    public void A_click_by_name_goes_through_hit_testing_and_bubbles_to_the_parents()
    {
        var ui = UiFixture.Show().Ui!;
        var seen = new List<string>();
        // Initiator is the object that was clicked and stays the same while bubbling; Sender is
        // the object whose handler is running.
        ui.GetChild("okBtn")!.Click += c => seen.Add("ok:" + c.Initiator.Name + "/" + c.Sender.Name);
        ui.Click += c => seen.Add("window:" + c.Initiator.Name + "/" + c.Sender.Name);

        session.ClickUi("Window/okBtn");

        Assert.Equal(new[] { "ok:okBtn/okBtn", "window:okBtn/Window" }, seen);
    }

    [Fact]
    public void A_handler_can_stop_the_click_from_bubbling_and_a_throwing_handler_is_logged()
    {
        var ui = UiFixture.Show().Ui!;
        var ok = ui.GetChild("okBtn")!;
        var windowClicks = 0;
        var second = 0;
        ok.Click += _ => throw new InvalidOperationException("handler broke");
        ok.Click += c =>
        {
            // Reached although the handler before it threw. StopPropagation then keeps the click
            // from the window, hence the counts (1, 0).
            second++;
            c.StopPropagation();
        };
        ui.Click += _ => windowClicks++;

        session.ClickUi("Window/okBtn");

        Assert.Equal((1, 0), (second, windowClicks));
        Assert.Contains(session.Logged(LogKind.Error), e => e.Contains("handler broke"));
    }

    [Fact]
    public void Hit_testing_takes_the_deepest_object_that_takes_the_pointer()
    {
        var ui = UiFixture.Show().Ui!;
        var stage = session.Host.Ui;

        Assert.Same(ui.GetChild("okBtn"), stage.HitTest(new Vector2(345, 270)));
        // The sub button stands at (0, 270) and its selectBtn at (170, 5) inside it, so the small
        // button covers x 180 - 10 to 180 + 10 and y 275 to 295.
        Assert.Same(ui.GetChildByPath("sub/selectBtn"), stage.HitTest(new Vector2(180, 285)));
        // This point lies on the title text of sub, and the next one on the caption. Texts let the
        // pointer through, so the button and the background are found.
        Assert.Same(ui.GetChild("sub"), stage.HitTest(new Vector2(20, 285)));
        Assert.Same(ui.GetChild("bg"), stage.HitTest(new Vector2(15, 15)));
        Assert.Null(stage.HitTest(new Vector2(500, 500)));

        ui.GetChild("okBtn")!.Visible = false;
        Assert.Same(ui.GetChild("bg"), stage.HitTest(new Vector2(345, 270)));

        ui.GetChild("bg")!.Touchable = false;
        // With okBtn hidden and bg untouchable nothing is left at this point; the window component
        // doesn't take the hit itself.
        Assert.Null(stage.HitTest(new Vector2(345, 270)));
    }

    [Fact]
    public void Higher_sorting_orders_are_hit_first_and_equal_orders_by_the_last_shown()
    {
        var low = UiFixture.Show(order: 1, objectName: "low").Ui!;
        var high = UiFixture.Show(order: 100, objectName: "high").Ui!;
        var stage = session.Host.Ui;

        Assert.Same(high.GetChild("okBtn"), stage.HitTest(new Vector2(345, 270)));

        // Deactivating the scene object takes its UI out of hit testing but not out of Roots, as
        // the last assertion shows.
        high.SceneObject().SetActive(false);
        Assert.Same(low.GetChild("okBtn"), stage.HitTest(new Vector2(345, 270)));

        var same = UiFixture.Show(order: 1, objectName: "same").Ui!;
        Assert.Same(same.GetChild("okBtn"), stage.HitTest(new Vector2(345, 270)));
        // Roots run from back to front: equal orders keep the order of showing, and hit testing
        // starts from the end.
        Assert.Equal(new UiObject[] { low, same, high }, stage.Roots);
    }

    [Fact]
    public void A_press_released_elsewhere_is_no_click()
    {
        var ui = UiFixture.Show().Ui!;
        var clicks = 0;
        ui.GetChild("okBtn")!.Click += _ => clicks++;
        var input = session.Backend.Input;

        // UI y runs down from the top, while the backend's mouse y runs up from the bottom of a
        // 720 pixel high screen, so it has to be turned over.
        input.MousePosition = new Vector2(345, 720 - 270);
        input.SetMouseButton(0, true);
        // Press, move and release each get a frame of their own, so that the stage sees them as
        // separate changes.
        session.Step();
        Assert.True(((UiButton)ui.GetChild("okBtn")!).IsDown);
        input.MousePosition = new Vector2(20, 720 - 20);
        session.Step();
        input.SetMouseButton(0, false);
        session.Step();

        Assert.Equal(0, clicks);
        Assert.False(((UiButton)ui.GetChild("okBtn")!).IsDown);
    }

    [Fact]
    public void A_touch_clicks_like_the_mouse_and_a_canceled_touch_does_not()
    {
        var ui = UiFixture.Show().Ui!;
        var clicks = 0;
        ui.GetChild("okBtn")!.Click += _ => clicks++;
        var touches = session.Backend.Input.Touches;

        touches.Add(new TouchPoint(1, new Vector2(345, 720 - 270)));
        session.Step();
        // A touch that vanishes from the list counts as lifted, which completes the click.
        touches.Clear();
        session.Step();
        Assert.Equal(1, clicks);

        touches.Add(new TouchPoint(2, new Vector2(345, 720 - 270)));
        session.Step();
        // The canceled state must be seen for a frame before the touch vanishes, or its removal
        // would look like an ordinary release.
        touches[0] = new TouchPoint(2, new Vector2(345, 720 - 270), Canceled: true);
        session.Step();
        touches.Clear();
        session.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_hidden_panel_is_neither_drawn_nor_hit_and_shows_again()
    {
        var panel = UiFixture.Show();
        var stage = session.Host.Ui;

        panel.IsEnabled = false;
        session.Step();
        Assert.Null(stage.Find("Window/okBtn"));
        Assert.DoesNotContain(session.Backend.DrawCalls, c => c.Text == "OK");
        Assert.Null(stage.HitTest(new Vector2(345, 270)));

        panel.IsEnabled = true;
        // The panel is enabled again here, so only the UI's own Visible flag hides it now; both
        // must be on.
        panel.Ui!.Visible = false;
        session.Step();
        Assert.Null(stage.HitTest(new Vector2(345, 270)));

        panel.Ui.Visible = true;
        session.Step();
        Assert.Contains(session.Backend.DrawCalls, c => c.Text == "OK");
        Assert.NotNull(stage.Find("Window/okBtn"));
    }

    [Fact]
    public void Roots_are_drawn_in_sorting_order_and_a_destroyed_panel_goes_away()
    {
        var top = UiFixture.Show(order: 100, objectName: "top");
        top.Ui!.GetChild<UiText>("caption").Text = "top";
        var bottom = UiFixture.Show(order: 1, objectName: "bottom");
        bottom.Ui!.GetChild<UiText>("caption").Text = "bottom";

        session.Step();
        var texts = session.Backend.DrawCalls.FindAll(c => c.Kind == DrawKind.Text).ConvertAll(c => c.Text);
        // What is drawn later covers what came before. The panel named top was shown first, so
        // only its sorting order puts it last.
        Assert.True(texts.IndexOf("bottom") < texts.IndexOf("top"));

        // Changing the order of a panel already shown must sort the roots again.
        top.SortingOrder = 0;
        session.Step();
        texts = session.Backend.DrawCalls.FindAll(c => c.Kind == DrawKind.Text).ConvertAll(c => c.Text);
        Assert.True(texts.IndexOf("top") < texts.IndexOf("bottom"));

        var topUi = top.Ui;
        SceneObject.DestroyNow(top.SceneObject);
        session.Step();
        Assert.True(topUi.IsDisposed);
        Assert.Equal(new UiObject[] { bottom.Ui }, session.Host.Ui.Roots);
        Assert.DoesNotContain(session.Backend.DrawCalls, c => c.Text == "top");
    }

    [Fact]
    public void A_panel_for_a_missing_component_shows_nothing_and_logs_once()
    {
        var panel = UiFixture.Show(component: "Nope");

        Assert.Null(panel.Ui);
        // Read twice on purpose: a failed build must not be tried and logged again on access.
        Assert.Null(panel.Ui);
        Assert.Single(session.Logged(LogKind.Error), e => e.StartsWith("UI package \"Test\" has no component \"Nope\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_stage_draws_boxes_text_and_pictures_where_the_layout_puts_them()
    {
        var ui = UiFixture.Show().Ui!;
        ui.SetPosition(100, 50);

        session.Step();

        var calls = session.Backend.DrawCalls;
        // The window was moved by (100, 50), so expected rectangles are package positions plus
        // that offset, such as okBtn at (300 + 100, 250 + 50).
        Assert.Contains(new DrawCall(DrawKind.FillRect, new Rect(100, 50, 400, 300), new Color(0x20 / 255f, 0x20 / 255f, 0x20 / 255f), null), calls);
        Assert.Contains(calls, c => c.Kind == DrawKind.FillRect && c.Rect == new Rect(400, 300, 90, 40));
        var ok = calls.Find(c => c.Text == "OK");
        // The title is centred in the 90 wide button: a text 20 wide leaves 35 on either side, so
        // it starts at x 435.
        Assert.Equal(400 + ((90 - 20) / 2f), ok.Rect.X);
        Assert.Contains(calls, c => c.Kind == DrawKind.Texture && c.Text == "star" && c.Rect == new Rect(400, 230, 32, 32));

        ui.GetChild("caption")!.Text = "first\nsecond";
        session.Step();

        var first = session.Backend.DrawCalls.Find(c => c.Text == "first");
        var second = session.Backend.DrawCalls.Find(c => c.Text == "second");
        Assert.Equal((110f, 60f), (first.Rect.X, first.Rect.Y));
        // A line break gives a draw call per line, one font size apart.
        Assert.Equal((110f, 60f + UiText.DefaultFontSize), (second.Rect.X, second.Rect.Y));
    }

    [Fact]
    public void Alpha_and_grey_pass_down_to_the_children()
    {
        var ui = UiFixture.Show().Ui!;
        ui.Alpha = 0.5f;
        ui.GetChild("centre")!.Grayed = true;

        session.Step();

        var centre = session.Backend.DrawCalls.Find(c => c.Kind == DrawKind.FillRect && c.Rect == new Rect(180, 140, 40, 20));
        Assert.Equal(0.5f, centre.Color.A);
        Assert.Equal(centre.Color.R, centre.Color.G);
        // Pure red turned grey keeps red's brightness weight, 0.299, in its colour channels, while
        // the alpha of 0.5 comes down from the window.
        Assert.Equal(0.299f, centre.Color.R, 3);
    }
}

internal static class UiTestExtensions
{
    /// <summary>
    /// A child of another kind fails at the cast; a missing name gives null despite the return
    /// type.
    /// </summary>
    public static T GetChild<T>(this UiComponent c, string name) where T : UiObject => (T)c.GetChild(name)!;

    /// <summary>
    /// A UI keeps no link that is used here, so the search goes over the scene's objects and
    /// compares panels by reference. It throws when no panel shows the UI.
    /// </summary>
    public static SceneObject SceneObject(this UiComponent ui)
    {
        foreach (var o in Engine.Scene.AllObjects)
        {
            if (o.GetComponent<UiPanel>() is { } p && ReferenceEquals(p.Ui, ui))
            {
                return o;
            }
        }

        throw new InvalidOperationException("no panel shows " + ui);
    }
}
