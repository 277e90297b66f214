/*
 * Checks the behaviour of the single UI kinds: buttons, progress bars, lists, combo boxes,
 * sliders, scroll bars, text fields and loaders. The constructor shows the fixture's Window once
 * per test, and most tests take the object they need from it by name. They act through ClickUi,
 * PressUi or raw backend input, then compare properties, raised events and recorded draw calls.
 * Pressed points are computed from the positions in the fixture's JSON, so the two must change
 * together.
 */
using System.Numerics;

namespace Engine.Tests.Ui;

public sealed class UiKindTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();
    private readonly UiComponent ui;

    /// <summary>
    /// The field initializer has already started the session at this point. The package has to be
    /// added before Show can find Window in it.
    /// </summary>
    public UiKindTests()
    {
        new UiFixture().Add();
        ui = UiFixture.Show().Ui!;
    }

    public void Dispose() => session.Dispose();

    [Fact]
    public void Check_buttons_turn_over_and_radio_buttons_only_select()
    {
        var check = ui.GetChild<UiButton>("check");
        var radio = (UiButton)ui.GetChildByPath("sub/selectBtn")!;
        var changes = 0;
        check.Changed += _ => changes++;

        session.ClickUi("Window/check");
        Assert.True(check.Selected);
        session.ClickUi("Window/check");
        Assert.False(check.Selected);

        session.ClickUi("Window/sub/selectBtn");
        // The second click must leave the radio button selected, where the check button above
        // turned off again.
        session.ClickUi("Window/sub/selectBtn");
        Assert.True(radio.Selected);
        Assert.Equal(2, changes);
    }

    [Fact]
    public void A_button_title_is_its_text_and_a_missing_title_is_made()
    {
        var ok = ui.GetChild<UiButton>("okBtn");
        ok.Text = "Yes";
        var plain = new UiButton();
        plain.SetSize(80, 20);

        // The new button has no children, so setting the title creates a text child as large as
        // the button, here 80 by 20.
        plain.Title = "made";

        Assert.Equal("Yes", ok.GetChild<UiText>("title").Text);
        Assert.Equal(new Vector2(80, 20), plain.GetChild("title")!.Size);
        Assert.Equal("made", plain.Text);
    }

    /// <summary>
    /// Value is stored as given, even outside the range; only the fraction is clamped to 0 to 1. So
    /// 110 of 100 reads back as 110 but fills the bar, and a maximum of 0 gives 0 instead of a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(25, 100, 0.25)]
    [InlineData(110, 100, 1)]
    [InlineData(-5, 100, 0)]
    [InlineData(5, 0, 0)]
    public void A_progress_bar_keeps_its_value_and_draws_it_clamped(double value, double max, double fraction)
    {
        var bar = ui.GetChild<UiProgressBar>("bar");

        bar.Max = max;
        bar.Value = value;
        session.Step();

        Assert.Equal((value, max, fraction), (bar.Value, bar.Max, bar.Fraction));
        var fill = session.Backend.DrawCalls.FindAll(c => c.Kind == DrawKind.FillRect && c.Rect.X == 10 && c.Rect.Y == 200);
        // The last rectangle drawn at the bar's corner is its fill, 200 * 0.25 = 50 wide in the
        // second row. An empty bar may draw none, which counts as 0.
        Assert.Equal(fraction == 0 ? 0 : 200 * fraction, fill.Count == 0 ? 0 : fill[^1].Rect.Width, 3);
    }

    [Fact]
    public void A_bar_child_is_stretched_to_the_fill_and_a_title_shows_the_percent()
    {
        var asset = UiPackageAsset.Parse("""
            {"package":"Bars","components":[{"name":"B","kind":"progressBar","width":200,"height":20,"max":50,"value":10,"titleType":"percent",
              "children":[{"name":"bar","kind":"rect","x":4,"width":192,"height":20},{"name":"title","kind":"text","width":200,"height":20}]}]}
            """u8);
        var bar = (UiProgressBar)session.Host.Ui.Packages.Add(asset, null).CreateObject("B")!;

        // 10 of 50 is a fifth of the child's designed width, 192 * 0.2 = 38.4. Later changes must
        // start from 192 again, not from the shrunken width.
        Assert.Equal(192 * 0.2f, bar.GetChild("bar")!.Width, 3);
        Assert.Equal("20%", bar.GetChild<UiText>("title").Text);

        bar.Value = 50;

        Assert.Equal(192, bar.GetChild("bar")!.Width, 3);
        Assert.Equal("100%", bar.GetChild<UiText>("title").Text);
    }

    [Fact]
    public void A_list_renders_each_item_and_a_click_selects_it()
    {
        var list = ui.GetChild<UiList>("list");
        var rendered = new List<int>();
        var clicked = new List<int>();
        list.ItemRenderer = (i, item) =>
        {
            rendered.Add(i);
            ((UiComponent)item).GetChild<UiText>("title").Text = "row " + i;
        };
        list.ClickItem += item => clicked.Add(list.ItemIndexOf(item));

        // Setting the count creates and renders the rows at once, so the renderer must be assigned
        // before it.
        list.NumItems = 3;

        Assert.Equal(new[] { 0, 1, 2 }, rendered);
        // Rows are 30 high with a gap of 2: the third starts at 2 * 32 = 64, and the content is 3
        // * 30 + 2 * 2 = 94 long.
        Assert.Equal(new Vector2(0, 64), list.GetChildAt(2).Position);
        Assert.Equal(94, list.ContentLength);
        Assert.Equal("row 1", ((UiComponent)list.GetChildAt(1)).GetChild<UiText>("title").Text);

        // The list starts at y 50, so this is the middle of the second row.
        session.PressUi(new Vector2(50, 50 + 32 + 15));

        Assert.Equal(new[] { 1 }, clicked);
        Assert.Equal(1, list.SelectedIndex);
        Assert.True(((UiButton)list.GetChildAt(1)).Selected);
        Assert.False(((UiButton)list.GetChildAt(0)).Selected);

        rendered.Clear();
        // Shrinking the list drops the selected row, which clears the selection, and renders the
        // remaining row again.
        list.NumItems = 1;
        Assert.Equal(new[] { 0 }, rendered);
        Assert.Equal(-1, list.SelectedIndex);
    }

    [Fact]
    public void A_click_on_a_child_of_an_item_reaches_the_child_and_the_list()
    {
        var list = ui.GetChild<UiList>("list");
        list.NumItems = 2;
        var selectClicks = 0;
        ((UiComponent)list.GetChildAt(1)).GetChild("selectBtn")!.Click += _ => selectClicks++;
        UiObject? clicked = null;
        list.ClickItem += item => clicked = item;

        session.PressUi(new Vector2(50, 60));
        Assert.Same(list.GetChildAt(0), clicked);

        // This point falls on the second row's selectBtn. The button gets its click, and the list
        // still reports the row that contains it.
        session.PressUi(new Vector2(10 + 180, 50 + 32 + 15));

        Assert.Equal(1, selectClicks);
        Assert.Same(list.GetChildAt(1), clicked);
    }

    [Fact]
    public void A_list_scrolls_with_the_wheel_and_clips_its_items()
    {
        var list = ui.GetChild<UiList>("list");
        list.NumItems = 10;
        var input = session.Backend.Input;

        input.MousePosition = new Vector2(50, 720 - 60);
        input.Scroll(-1);
        session.Step();

        // Ten rows and nine gaps make 318 and the view shows 100, so there are 218 to scroll. One
        // wheel notch moves WheelStep of them.
        Assert.Equal(UiStage.WheelStep / (318 - 100), list.ScrollPerc, 3);
        Assert.Equal(new Vector2(10, 50 - UiStage.WheelStep), list.GetChildAt(0).LocalToGlobal(Vector2.Zero));
        Assert.Same(list.GetChildAt(1), session.Host.Ui.HitTest(new Vector2(50, 50)));
        Assert.Contains(session.Backend.DrawCalls, c => c.Kind == DrawKind.BeginClip && c.Rect == new Rect(10, 50, 200, 100));

        list.ScrollPerc = 2;
        Assert.Equal(1, list.ScrollPerc);
        // The point is below the list, which ends at y 150. The expression gives null unless a row
        // of the list is hit there.
        Assert.Null(session.Host.Ui.HitTest(new Vector2(50, 160)) is UiButton b && list.ItemIndexOf(b) >= 0 ? b : null);
    }

    [Fact]
    public void A_combo_box_opens_its_list_and_a_choice_closes_it()
    {
        var combo = ui.GetChild<UiComboBox>("combo");
        var changes = new List<string?>();
        combo.Changed += c => changes.Add(c.Value);

        session.ClickUi("Window/combo");
        Assert.True(combo.IsOpen);
        session.Step();
        Assert.Contains(session.Backend.DrawCalls, c => c.Text == "c");

        // The open list starts at the lower edge of the box, y 80. Two rows of 30 lie above the
        // third, and 15 more reach its middle.
        session.PressUi(new Vector2(260, 80 + 30 + 30 + 15));

        Assert.False(combo.IsOpen);
        Assert.Equal(("c", 2), (combo.Text, combo.SelectedIndex));
        // Changed reports the entry of the values array that belongs to the chosen item, so "c"
        // gives "3".
        Assert.Equal(new[] { "3" }, changes);
        Assert.Equal("c", combo.GetChild<UiText>("title").Text);

        session.ClickUi("Window/combo");
        // A press outside closes the list without a choice, so no second change is raised.
        session.PressUi(new Vector2(5, 5));
        Assert.False(combo.IsOpen);
        Assert.Single(changes);
    }

    [Fact]
    public void A_slider_follows_the_pointer_in_whole_steps()
    {
        var slider = ui.GetChild<UiSlider>("slider");
        var values = new List<double>();
        slider.Changed += s => values.Add(s.Value);
        var input = session.Backend.Input;

        input.MousePosition = new Vector2(220 + 33, 720 - 110);
        input.SetMouseButton(0, true);
        session.Step();
        // The pointer is now far to the right of the slider, but the drag goes on and stops at the
        // maximum.
        input.MousePosition = new Vector2(220 + 500, 720 - 110);
        session.Step();
        input.SetMouseButton(0, false);
        session.Step();

        // 33 of 100 pixels on a range of 10 is 3.3, rounded to 3. The release adds no third
        // change.
        Assert.Equal(new[] { 3.0, 10.0 }, values);
        slider.Value = -4;
        Assert.Equal(0, slider.Value);
    }

    [Fact]
    public void A_scroll_bar_moves_by_its_track_and_drives_its_list()
    {
        var bar = ui.GetChild<UiScrollBar>("scroll");
        var list = ui.GetChild<UiList>("list");
        list.NumItems = 10;
        bar.Target = list;
        var scrolls = 0;
        bar.Scroll += _ => scrolls++;

        // A press 99 pixels down the 100 pixel track gives exactly 1, and the list follows through
        // Target.
        session.PressUi(new Vector2(385, 50 + 99));

        Assert.Equal(1, bar.ScrollPerc);
        Assert.Equal(1, list.ScrollPerc);
        Assert.Equal(1, scrolls);
    }

    [Fact]
    public void A_text_field_takes_the_keys_after_a_click_and_lets_go_on_escape()
    {
        var field = ui.GetChild<UiTextField>("nameField");
        var submitted = new List<string>();
        field.Submit += f => submitted.Add(f.Text);
        var input = session.Backend.Input;

        session.ClickUi("Window/nameField");
        Assert.True(field.Focused);
        Type(Key.LeftShift, Key.H);
        Type(Key.I);
        Type(Key.D1);
        Type(Key.Backspace);
        Type(Key.Space);
        // The field holds at most 5 characters. "Hi " already takes three, so a and b fit while c
        // and d are dropped.
        Type(Key.A, Key.B, Key.C, Key.D);
        Type(Key.Enter);

        Assert.Equal("Hi ab", field.Text);
        Assert.Equal(new[] { "Hi ab" }, submitted);

        session.Backend.ClipboardText = "zz";
        Type(Key.Backspace);
        // After the backspace there is room for one character, so only the first z of the
        // clipboard is pasted.
        Type(Key.LeftControl, Key.V);
        Assert.Equal("Hi az", field.Text);

        Type(Key.Escape);
        Type(Key.X);
        Assert.False(field.Focused);
        Assert.Equal("Hi az", field.Text);

        // Holds the keys down together for a frame, then releases them for another. Without the
        // second frame, a repeated key would not count as a new press.
        void Type(params Key[] keys)
        {
            foreach (var k in keys)
            {
                input.SetKey(k, true);
            }

            session.Step();
            foreach (var k in keys)
            {
                input.SetKey(k, false);
            }

            session.Step();
        }
    }

    /// <summary>
    /// The texture and the 64 by 32 loader share the proportion 2:1, so the three scaling fills
    /// agree. None keeps 8 by 4 and centres it, at (220 + 28, 180 + 14).
    /// </summary>
    [Theory]
    [InlineData(UiFill.None, 8, 4)]
    [InlineData(UiFill.Scale, 64, 32)]
    [InlineData(UiFill.ScaleFree, 64, 32)]
    [InlineData(UiFill.ScaleNoBorder, 64, 32)]
    public void A_loader_fits_its_texture_by_its_fill(UiFill fill, float width, float height)
    {
        var loader = ui.GetChild<UiLoader>("icon");
        loader.Texture = new Texture(8, 4, "pic");
        loader.Fill = fill;

        session.Step();

        var drawn = session.Backend.DrawCalls.Find(c => c.Kind == DrawKind.Texture && c.Text == "pic");
        Assert.Equal(new Rect(220 + ((64 - width) / 2), 180 + ((32 - height) / 2), width, height), drawn.Rect);
    }

    [Fact]
    public void A_loader_takes_package_addresses_and_gives_external_content_back_through_its_hooks()
    {
        var loader = ui.GetChild<UiLoader>("icon");

        loader.Url = "ui://Test/star";
        Assert.Equal("star", loader.Texture!.Name);
        loader.Url = "ui://Test/none";
        Assert.Null(loader.Texture);
        Assert.Contains(session.Logged(LogKind.Warning), w => w.Contains("ui://Test/none"));

        var own = new RecordingLoader();
        own.Url = "http://pictures/1";
        // Changing the address must free the first texture before the second is loaded; Dispose
        // then frees the second.
        own.Url = "http://pictures/2";
        own.Dispose();

        Assert.Equal(new[] { "load http://pictures/1", "free http://pictures/1", "load http://pictures/2", "free http://pictures/2" }, own.Calls);
        Assert.Equal("UiObject \"x\"", new UiObject { Name = "x" }.ToString());
    }

    private sealed class RecordingLoader : UiLoader
    {
        public List<string> Calls { get; } = new();

        protected override void LoadExternal()
        {
            Calls.Add("load " + Url);
            // Reports success at once and names the texture after its address, so that
            // FreeExternal can log which one is given back.
            OnExternalLoadSuccess(new Texture(2, 2, Url!));
        }

        protected override void FreeExternal(Texture texture) => Calls.Add("free " + texture.Name);
    }
}
