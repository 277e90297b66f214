/*
 * Checks how UI objects are built from a package's layout and how they then behave: boxes,
 * anchors, screen fitting, pivots, controllers, disposal and replacement classes. xUnit makes a
 * new instance of the class for each test, so every case gets its own session and package, and
 * nothing carries over. Most tests build the "Window" component and look its children up by name,
 * while the fitting tests show a panel through the fixture instead. Expected numbers follow from
 * the window's designed size of 400 by 300.
 */
using System.Numerics;

namespace Engine.Tests.Ui;

public sealed class UiLayoutTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the session is already running when
    /// the constructor adds the package.
    /// </summary>
    private readonly HeadlessSession session = HeadlessSession.Start();
    private readonly UiPackage package;

    public UiLayoutTests() => package = new UiFixture().Add();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// Every call builds a separate tree, so children taken from two calls are different objects
    /// even when their names match.
    /// </summary>
    private UiComponent Window() => (UiComponent)package.CreateObject("Window")!;

    [Fact]
    public void Objects_are_made_of_their_kinds_with_their_names_and_boxes()
    {
        var w = Window();

        Assert.Equal("Window", w.Name);
        Assert.Equal(new Vector2(400, 300), w.Size);
        Assert.Equal(15, w.NumChildren);
        Assert.IsType<UiRect>(w.GetChild("bg"));
        Assert.Equal("Hello", Assert.IsType<UiText>(w.GetChild("caption")).Text);
        var ok = Assert.IsType<UiButton>(w.GetChild("okBtn"));
        Assert.Equal(("OK", new Vector2(300, 250), new Vector2(90, 40)), (ok.Title, ok.Position, ok.Size));
        // The tuple is evaluated left to right, so the type check on the bar comes before the
        // plain cast that reads its value.
        Assert.Equal((100.0, 25.0), (Assert.IsType<UiProgressBar>(w.GetChild("bar")).Max, ((UiProgressBar)w.GetChild("bar")!).Value));
        Assert.IsType<UiList>(w.GetChild("list"));
        Assert.Equal("a", Assert.IsType<UiComboBox>(w.GetChild("combo")).Text);
        Assert.IsType<UiSlider>(w.GetChild("slider"));
        Assert.IsType<UiScrollBar>(w.GetChild("scroll"));
        Assert.Equal(5, Assert.IsType<UiTextField>(w.GetChild("nameField")).MaxLength);
        Assert.IsType<UiLoader>(w.GetChild("icon"));
        Assert.IsType<UiImage>(w.GetChild("pic"));
        Assert.Null(w.GetChild("missing"));
        Assert.Same(w.GetChild("okBtn"), w.GetChildByPath("okBtn"));
    }

    [Fact]
    public void A_child_made_from_a_component_has_its_children_and_takes_its_own_settings()
    {
        var sub = Assert.IsType<UiButton>(Window().GetChild("sub"));

        Assert.Equal("sub title", sub.Title);
        Assert.Equal(new Vector2(0, 270), sub.Position);
        Assert.Equal(new Vector2(200, 30), sub.Size);
        Assert.IsType<UiButton>(sub.GetChild("selectBtn"));
        // The path is looked up in a newly made window, whose button is another object. The lookup
        // therefore only decides whether the button is compared with itself or with null, and a
        // path that finds nothing fails the assert.
        Assert.Same(sub.GetChild("selectBtn"), Window().GetChildByPath("sub/selectBtn") is { } ? sub.GetChild("selectBtn") : null);
    }

    [Fact]
    public void Resizing_keeps_each_child_by_its_anchors()
    {
        var w = Window();

        // The window grows by 200 by 100. An edge-anchored child moves by the whole growth, so
        // okBtn goes from (300, 250) to (500, 350). A centred one moves by half, from (180, 140)
        // to (280, 190). The stretched caption keeps its left edge at 10 and widens to 580.
        w.SetSize(600, 400);

        Assert.Equal(new Vector2(600, 400), w.GetChild("bg")!.Size);
        var caption = w.GetChild("caption")!;
        Assert.Equal((10f, 580f), (caption.X, caption.Width));
        Assert.Equal(new Vector2(500, 350), w.GetChild("okBtn")!.Position);
        Assert.Equal(new Vector2(280, 190), w.GetChild("centre")!.Position);
        Assert.Equal(new Vector2(10, 200), w.GetChild("bar")!.Position);

        // Going back to the first size must give the first positions again, so repeated resizing
        // may not build up drift.
        w.SetSize(400, 300);

        Assert.Equal(new Vector2(300, 250), w.GetChild("okBtn")!.Position);
        Assert.Equal(new Vector2(180, 140), w.GetChild("centre")!.Position);
    }

    [Fact]
    public void A_fitted_panel_takes_the_screen_and_follows_its_size()
    {
        // Fitting to 1280 by 720 adds 880 by 420 to the designed size, which puts okBtn at 300 +
        // 880 = 1180 and 250 + 420 = 670.
        var panel = UiFixture.Show(fit: UiFitScreen.FitSize);

        Assert.Equal(new Vector2(1280, 720), panel.Ui!.Size);
        Assert.Equal(new Vector2(1180, 670), panel.Ui.GetChild("okBtn")!.Position);

        session.Backend.ScreenWidth = 800;
        session.Backend.ScreenHeight = 600;
        // The new screen size is picked up during a step, so the root and the panel are compared
        // only after one. At 800 by 600 the growth is 400 by 300, hence okBtn at (700, 550).
        session.Step();

        Assert.Equal((800f, 600f), (UiRoot.Width, UiRoot.Height));
        Assert.Equal(new Vector2(800, 600), panel.Ui.Size);
        Assert.Equal(new Vector2(700, 550), panel.Ui.GetChild("okBtn")!.Position);
    }

    /// <summary>
    /// Fitting one axis stretches that axis and centres the other: (720 - 300) / 2 = 210 for the
    /// width fit and (1280 - 400) / 2 = 440 for the height fit. With no fit the box keeps its own
    /// size at the origin.
    /// </summary>
    [Theory]
    [InlineData(UiFitScreen.FitWidthAndSetMiddle, 0, 210, 1280, 300)]
    [InlineData(UiFitScreen.FitHeightAndSetCenter, 440, 0, 400, 720)]
    [InlineData(UiFitScreen.None, 0, 0, 400, 300)]
    public void Other_fits_centre_the_component(UiFitScreen fit, float x, float y, float width, float height)
    {
        var ui = UiFixture.Show(fit: fit).Ui!;

        Assert.Equal(new Rect(x, y, width, height), ui.ScreenRect);
    }

    [Fact]
    public void A_centre_pivot_used_as_anchor_scales_about_the_placed_point()
    {
        var w = Window();
        w.SetPosition(100, 50);
        var loader = (UiLoader)w.GetChild("icon")!;

        loader.SetSize(64, 32);
        // With the pivot as anchor, the position names the pivot point instead of the top left
        // corner. The point lies at (300, 200) on screen, and the doubled box of 128 by 64 reaches
        // half its size to each side, so its corner is (236, 168). Local (10, 5) is doubled to
        // (20, 10) and lands on (256, 178).
        loader.SetPivot(0.5f, 0.5f, true);
        loader.SetPosition(200, 150);
        loader.SetScale(2, 2);

        Assert.Equal(new Rect(100 + 200 - 64, 50 + 150 - 32, 128, 64), loader.ScreenRect);
        Assert.Equal(new Vector2(100 + 200 - 64 + 20, 50 + 150 - 32 + 10), loader.LocalToGlobal(new Vector2(10, 5)));
        Assert.Equal(new Vector2(10, 5), loader.GlobalToLocal(new Vector2(100 + 200 - 64 + 20, 50 + 150 - 32 + 10)));
    }

    [Fact]
    public void A_controller_shows_children_only_on_their_pages()
    {
        var w = Window();
        var pageTwo = w.GetChild("pageTwo")!;
        var c1 = w.GetController("c1")!;
        var changes = 0;
        c1.Changed += _ => changes++;

        Assert.False(pageTwo.IsShown);

        c1.SelectedPage = "two";

        Assert.True(pageTwo.IsShown);
        Assert.Equal(1, c1.SelectedIndex);
        Assert.True(w.GetChild("caption")!.IsShown);

        // An index past the last page is ignored: the selection stays at 1 and Changed isn't
        // raised, so the count remains 1 from the switch to page "two".
        c1.SelectedIndex = 5;

        Assert.Equal(1, c1.SelectedIndex);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Disposing_a_component_disposes_its_children_and_takes_it_from_its_parent()
    {
        var w = Window();
        var sub = (UiComponent)w.GetChild("sub")!;
        // Taken before the disposal so that the grandchild can still be inspected afterwards.
        var select = sub.GetChild("selectBtn")!;

        sub.Dispose();

        Assert.True(sub.IsDisposed);
        Assert.True(select.IsDisposed);
        Assert.Null(w.GetChild("sub"));
        Assert.Null(sub.Parent);
    }

    [Fact]
    public void A_component_cannot_hold_itself_or_a_parent()
    {
        var w = Window();
        var sub = (UiComponent)w.GetChild("sub")!;

        // Either call would close a loop in the tree, one through a parent and one directly, so
        // both must throw.
        Assert.Throws<ArgumentException>(() => sub.AddChild(w));
        Assert.Throws<ArgumentException>(() => w.AddChild(w));
    }

    [Fact]
    public void A_registered_class_stands_in_for_a_component_and_its_overrides_run()
    {
        // The class is chosen when an object is made, so registration has to come before Window(),
        // though the package itself was added earlier.
        session.Host.Ui.Packages.SetExtension("Test", "Row", () => new ScriptedRow());

        var w = Window();
        var sub = Assert.IsType<ScriptedRow>(w.GetChild("sub"));

        // This order is what an override can rely on. The layout node carries the component's
        // name, "Row", whereas by the resource step the object already has its name as a child,
        // "sub".
        Assert.Equal(new[] { "display", "size", "layout Row", "resource sub" }, sub.Calls);
        Assert.Equal("row sub title", sub.ToString());
        sub.SetSize(100, 10);
        sub.Alpha = 0.5f;
        // Skips the four calls recorded during construction, leaving only those caused by the two
        // changes above.
        Assert.Equal(new[] { "size", "alpha" }, sub.Calls.GetRange(4, 2));

        // Passing null removes the registration, so the next window gets the ordinary class again.
        session.Host.Ui.Packages.SetExtension("Test", "Row", null);
        Assert.IsNotType<ScriptedRow>(Window().GetChild("sub"));
    }

    private sealed class ScriptedRow : UiButton
    {
        /// <summary>
        /// A derived class's initialisers run before its base constructor, so the list exists even
        /// if an override is called from there.
        /// </summary>
        public List<string> Calls { get; } = new();

        public override void ConstructFromLayout(UiLayoutNode node)
        {
            // Recording after the base call means that whatever the base triggers appears earlier
            // in the list.
            base.ConstructFromLayout(node);
            Calls.Add("layout " + node.Name);
        }

        public override string ToString() => "row " + Title;

        protected override void CreateDisplayObject() => Calls.Add("display");

        protected internal override void ConstructFromResource() => Calls.Add("resource " + Name);

        protected override void HandleSizeChanged() => Calls.Add("size");

        protected override void HandleAlphaChanged() => Calls.Add("alpha");
    }
}
