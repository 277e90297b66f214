/*
 * Exercises the popup, loading and language views inside a running framework session, checking
 * what a user would see and which callbacks fire. xUnit builds a new instance of the class for
 * each test case, so each one starts its own session, packages the views and disposes the session
 * at the end. A test creates a view, calls it, advances frames with Step or StepUntil, and sends
 * input through the engine by window path or screen point. Assertions made before a Step describe
 * what happens at once, and those after it describe work that waits for a later frame.
 */
using Base.Resource;
using Base.StartUp;
using Engine;

namespace Framework.Tests.StartUp;

public sealed class DefaultViewsTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the session is already started
    /// when the views are packaged.
    /// </summary>
    private readonly FrameworkSession session = FrameworkSession.Start();

    public DefaultViewsTests() => StartupFixtures.PackageViews();

    public void Dispose() => session.Dispose();

    [Fact]
    public void TheViewsSitOnTheirOwnObjectsOnTheUiLayer()
    {
        var popup = PopupPanel.CreateInstance();
        var loading = LoadingPannel.CreateInstance();
        var language = SelectLanguagePannel.CreateInstance();

        Assert.Equal(["popup", "loading", "selectLanguage"], new[] { popup.SceneObject.Name, loading.SceneObject.Name, language.SceneObject.Name });
        Assert.All(new Component[] { popup, loading, language }, v => Assert.Equal("UI", Layers.LayerToName(v.SceneObject.Layer)));
    }

    [Theory]
    [InlineData(true, "confirmBtn", "yes")]
    [InlineData(true, "cancelBtn", "no")]
    [InlineData(true, "closeBtn", "no")]
    [InlineData(false, "centerYes", "yes")]
    public void ShowTipShowsTheRightButtonsAndEachHidesTheWindowAndCallsItsAction(bool withNo, string button, string expected)
    {
        var popup = PopupPanel.CreateInstance();
        var calls = new List<string>();

        // Passing null as the second action is what selects the single-button layout, in which
        // only centerYes shows. With both actions present, confirmBtn, cancelBtn and closeBtn show
        // instead.
        popup.ShowTip("the tip", () => calls.Add("yes"), withNo ? () => calls.Add("no") : null);
        session.Step();

        var window = popup.Window!;
        Assert.True(window.Visible);
        Assert.Equal("the tip", window.GetChild("tipLabel")!.Text);
        Assert.Equal(withNo, window.GetChild("closeBtn")!.Visible);
        Assert.Equal(withNo, window.GetChild("cancelBtn")!.Visible);
        Assert.Equal(withNo, window.GetChild("confirmBtn")!.Visible);
        Assert.Equal(!withNo, window.GetChild("centerYes")!.Visible);

        session.Engine.ClickUi("ConfirmWindow/" + button);

        // Exactly one call is expected, so a button that ran both actions, or one action twice,
        // would fail here. The close button counts as "no".
        Assert.Equal([expected], calls);
        Assert.False(window.Visible);
    }

    [Fact]
    public void ShowTipResetsTheTextsThatSetButtonStrGave()
    {
        var popup = PopupPanel.CreateInstance();
        // The texts are set before any tip is shown, which must create the window's contents
        // without making it visible. Texts reads title, cancel, centre, confirm, so "Y" appears
        // twice because both yes buttons take it.
        popup.SetButtonStr("T", "Y", "N");
        var window = popup.Window!;
        Assert.Equal(["T", "N", "Y", "Y"], Texts(window));
        Assert.False(window.Visible);

        // Showing a tip puts the default texts back, so a caller who wants custom button texts has
        // to set them after ShowTip, as the next lines do.
        popup.ShowTip("tip", null, () => { });
        Assert.Equal(["Title", "Cancel", "Centre", "Confirm"], Texts(window));

        popup.SetButtonStr("T", "Y", "N");
        Assert.Equal(["T", "N", "Y", "Y"], Texts(window));
    }

    /// <summary>
    /// The visible rows fit progress plus 0.1, capped at 1: 0.5 gives 60 percent, while 0.9 and
    /// 0.95 both give 100. A negative progress hides the bar, and the percentage is then not
    /// compared.
    /// </summary>
    [Theory]
    [InlineData(-1f, false, 0)]
    [InlineData(0f, true, 10)]
    [InlineData(0.5f, true, 60)]
    [InlineData(0.9f, true, 100)]
    [InlineData(0.95f, true, 100)]
    public void TheBarShowsTenAtZeroAndIsFullFromPointNine(float progress, bool shown, double percent)
    {
        var loading = LoadingPannel.CreateInstance();

        loading.SetProgress(progress);

        var window = loading.Window!;
        var bar = (UiProgressBar)window.GetChild("progressBar")!;
        Assert.All(new[] { "progressBar", "backBar", "n16", "n17" }, name => Assert.Equal(shown, window.GetChild(name)!.Visible));
        if (shown)
        {
            Assert.Equal(percent / 100, bar.Fraction, 3);
        }
    }

    [Fact]
    public void TheLoadingViewStartsWithTheBarHiddenAndPutsTheBackgroundBeneathOneFrameLater()
    {
        var loading = LoadingPannel.CreateInstance();
        session.Step();
        var window = loading.Window!;
        Assert.False(window.GetChild("progressBar")!.Visible);
        loading.Tip("loading...");
        Assert.Equal("loading...", window.GetChild("tipTxt")!.Text);

        // The background arrives later than the view itself, so the test waits up to three frames
        // for it.
        session.StepUntil(() => loading.Background != null, 3);

        var image = loading.Background!;
        var texture = image.Texture!;
        // The image keeps the texture's own size and is fitted to the screen through its scale, so
        // changing the size as well would scale it twice.
        Assert.Equal((texture.Width, texture.Height), ((int)image.Width, (int)image.Height));
        var scale = LoadingPannel.BackgroundScale(UiRoot.Width, UiRoot.Height, texture.Width, texture.Height, out var mask);
        Assert.Equal(scale, image.ScaleX);
        Assert.Equal((UiRoot.Width / 2, UiRoot.Height / 2), (image.X, image.Y));
        // Index 0 is the bottom of the window. When a mask is needed it takes that place and the
        // image sits directly above it at 1, otherwise the image itself is at 0.
        Assert.Equal(mask ? 1 : 0, window.GetChildIndex(image));
        Assert.Equal(mask, window.GetChild(LoadingPannel.BackgroundMaskChild) is UiRect);
    }

    /// <summary>
    /// Unmasked rows use the larger of the width and height ratios, so the picture covers the
    /// screen: 2400/1024 = 2.34375 beats 1080/576 = 1.875. Masked rows use the smaller, leaving
    /// uncovered strips: for 1000 by 1000 and a 1024 by 2000 picture, 1000/2000 = 0.5 wins over
    /// about 0.977.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1024, 576, false, 1.25)]
    [InlineData(1024, 768, 1024, 576, true, 1.0)]
    [InlineData(800, 600, 1024, 576, true, 0.78125)]
    [InlineData(2400, 1080, 1024, 576, false, 2.34375)]
    [InlineData(1000, 1000, 1024, 2000, true, 0.5)]
    public void TheBackgroundScaleRule(float w, float h, float pw, float ph, bool mask, double scale)
    {
        Assert.Equal(scale, LoadingPannel.BackgroundScale(w, h, pw, ph, out var black), 5);
        Assert.Equal(mask, black);
    }

    /// <summary>
    /// The indices follow the order in Languages: en is 0, zh is 1 and ja is 2. "fr" is not in the
    /// list, so the selection falls back to 0.
    /// </summary>
    [Theory]
    [InlineData("zh", 1)]
    [InlineData("fr", 0)]
    [InlineData("ja", 2)]
    public void TheListSelectsTheDefaultLanguageElseTheFirst(string defaultLanguage, int selected)
    {
        var view = SelectLanguagePannel.CreateInstance();

        view.Show(Languages(), _ => { }, defaultLanguage);
        session.Step();

        Assert.Equal(selected, view.SelectedIndex);
        var list = (UiList)view.Window!.GetChild("list")!;
        Assert.Equal(3, list.NumItems);
        for (var i = 0; i < 3; i++)
        {
            var item = (UiComponent)list.GetChildAt(i);
            Assert.Equal(new[] { "English", "中文", "日本語" }[i], item.GetChild("title")!.Text);
            Assert.Equal(i == selected, ((UiButton)item.GetChild("selectBtn")!).Selected);
        }
    }

    [Fact]
    public void AClickSelectsAndConfirmCallsBackWithTheLanOneFrameAfterHiding()
    {
        var view = SelectLanguagePannel.CreateInstance();
        var chosen = new List<string>();
        view.Show(Languages(), chosen.Add, "en");
        session.Step();
        var list = (UiList)view.Window!.GetChild("list")!;

        // The press goes to a screen point instead of a named path, and the selection must change
        // at once, with no Step in between.
        session.Engine.PressUi(Centre(list.GetChildAt(2)));
        Assert.Equal(2, view.SelectedIndex);
        Assert.True(((UiButton)((UiComponent)list.GetChildAt(2)).GetChild("selectBtn")!).Selected);
        Assert.False(((UiButton)((UiComponent)list.GetChildAt(0)).GetChild("selectBtn")!).Selected);

        session.Engine.ClickUi("SelectLanguageWindow/closeBtn");
        Assert.False(view.Window.Visible);
        // Hiding happens within the click but the callback waits for the next frame, so nothing
        // may have been chosen yet.
        Assert.Empty(chosen);

        session.Step();
        Assert.Equal(["ja"], chosen);
    }

    [Fact]
    public void AnEmptyListConfirmsNothing()
    {
        var view = SelectLanguagePannel.CreateInstance();
        var chosen = new List<string>();
        view.Show(JsonDoc.Parse("[]"), chosen.Add, "en");
        session.Step();

        session.Engine.ClickUi("SelectLanguageWindow/closeBtn");
        // A confirmation would be delivered a frame late, so several frames pass before the test
        // concludes that none came. The window also stays open, since there is nothing to choose.
        session.Step(3);

        Assert.Empty(chosen);
        Assert.True(view.Window!.Visible);
    }

    [Fact]
    public void DestroyGivesEveryResourceBackAndRemovesThePackage()
    {
        var loading = LoadingPannel.CreateInstance();
        var popup = PopupPanel.CreateInstance();
        popup.ShowTip("tip", null, null);
        // The background has to be loaded first, or its reference count would not yet be above
        // zero and the release below would prove nothing.
        session.StepUntil(() => loading.Background != null, 3);
        Assert.True(ResManager.Singleton.GetGameAsset("ui_loadingbg_01")!.refNum > 0);
        Assert.True(ResManager.Singleton.GetGameAsset("loading")!.refNum > 0);
        Assert.True(session.Engine.Host.Ui.Packages.IsLoaded("Loading"));

        loading.Dispose();

        Assert.True(loading.IsDestroyed);
        // A released asset may either be gone from the manager or remain with a count of zero, and
        // both pass.
        Assert.Equal(0, ResManager.Singleton.GetGameAsset("ui_loadingbg_01")?.refNum ?? 0);
        Assert.Equal(0, ResManager.Singleton.GetGameAsset("loading")?.refNum ?? 0);
        Assert.False(session.Engine.Host.Ui.Packages.IsLoaded("Loading"));
        // The popup is still alive, so its package must survive the disposal of the loading view
        // and go only when the popup is disposed.
        Assert.True(session.Engine.Host.Ui.Packages.IsLoaded("Common"));

        popup.Dispose();
        Assert.Equal(0, ResManager.Singleton.GetGameAsset("common")?.refNum ?? 0);
        Assert.False(session.Engine.Host.Ui.Packages.IsLoaded("Common"));
    }

    private static System.Numerics.Vector2 Centre(UiObject o)
    {
        var r = o.ScreenRect;
        return new System.Numerics.Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
    }

    private static JsonDoc Languages() =>
        JsonDoc.Parse("[{\"lan\":\"en\",\"title\":\"English\"},{\"lan\":\"zh\",\"title\":\"中文\"},{\"lan\":\"ja\",\"title\":\"日本語\"}]");

    private static string[] Texts(UiComponent window) =>
        [window.GetChild("txtTitle")!.Text, window.GetChild("cancelBtn")!.Text, window.GetChild("centerYes")!.Text, window.GetChild("confirmBtn")!.Text];
}
