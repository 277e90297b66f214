/*
 * Checks which texts, bar values and button callbacks StartupTip hands to its views, and what it
 * does when a view is absent, throws or has been destroyed. The constructor starts a framework
 * session and fills LanguageConfig with short marker texts, so that an expected string shows which
 * text was picked. Popup, Loading and Languages record into one shared list, and the popup and
 * language views also keep the callbacks they receive, so that a test can press a button itself.
 * Tests that need views pass them to StartupTip.SetView before using the Singleton, and Dispose
 * ends the session.
 */
using Base;
using Base.Resource;
using Base.StartUp;
using Engine;

namespace Framework.Tests.StartUp;

public sealed class StartupTipTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    /// <summary>
    /// Shared by the three recording views, so one comparison covers the texts and also the order
    /// of calls between different views.
    /// </summary>
    private readonly List<string> calls = new();
    private readonly Popup popup;
    private readonly Loading loading;
    private readonly Languages languages;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the list starts empty and the marker
    /// texts are set again every time.
    /// </summary>
    public StartupTipTests()
    {
        popup = new Popup(calls);
        loading = new Loading(calls);
        languages = new Languages(calls);
        LanguageConfig.neterror = "NET";
        LanguageConfig.writeFileFailed = "WRITE";
        LanguageConfig.foundNewVersion = "new {0} old {1}";
        LanguageConfig.downloadNewVersion = "DL";
        LanguageConfig.downloadNewVersionParam = "DL {0}/{1}";
        LanguageConfig.loadingRes = "LR";
        LanguageConfig.updatingResParam = "UP {0}/{1}";
        LanguageConfig.checkForUpdate = "CK";
    }

    public void Dispose() => session.Dispose();

    /// <summary>
    /// The tip is a list of language+text entries split by semicolons, and {0} becomes the size
    /// divided by 1024: 2048 gives 2 and 1536 gives 1.5. The default language matches whatever its
    /// case, as "English" finds "english". An entry without a plus sign gives no text, so
    /// "english;chinese+C {0}" falls through to the Chinese default. Only {0} is replaced; stray
    /// braces and {1} must come through unchanged, which a plain string.Format would reject.
    /// </summary>
    [Theory]
    [InlineData("english", "Chinese", "chinese+中文 {0};english+Get {0} MB", 2048, "Get 2 MB")]
    [InlineData("japanese", "English", "chinese+中文 {0};english+Get {0} MB", 2048, "Get 2 MB")]
    [InlineData("japanese", "Thai", "chinese+C {0};english+E {0}", 3072, "chinese+C 3;english+E 3")]
    [InlineData("english", "Chinese", "english;chinese+C {0}", 1536, "C 1.5")]
    [InlineData("english", "Chinese", "english+Size {0} {oops} }{ {1}", 512, "Size 0.5 {oops} }{ {1}")]
    [InlineData("english", "Chinese", "", 1024, "")]
    public void TheForcedUpdateTipIsTheResourceLanguagesTextElseTheDefaultsElseTheWholeTip(string resLanguage, string defaultLanguage, string tip, long size, string shown)
    {
        PathUtil.resLanguage = resLanguage;
        LanguageConfig.DefaultLanguage = defaultLanguage;
        StartupTip.SetView(popup, loading, languages);
        var confirmed = false;

        StartupTip.Singleton.TipForceResUpdate("title", tip, size, () => confirmed = true);

        Assert.Equal(new[] { "ShowTip:" + shown }, calls);
        popup.Yes!();
        Assert.True(confirmed);
        Assert.False(Platform.QuitRequested);
        // No comes last because it sets Platform.QuitRequested, which has to be still false after
        // Yes.
        popup.No!();
        Assert.True(Platform.QuitRequested);
    }

    /// <summary>
    /// Progress is a fraction of the total, shown in units of 1024: 0.5 of 2048 gives "1/2". NaN
    /// counts as 0, and 1.5 is limited to 1, hence "2/2". Hiding sends -1 to the bar; it also drops
    /// the numbers for ForceFileList but not for ApplicationUpdater. VersionConfig gets its fixed
    /// text and -1 whatever the progress, and a null tip in the Notice case means that no view is
    /// called.
    /// </summary>
    [Theory]
    [InlineData("ApplicationUpdater", 0f, 2048L, false, "DL", 0f)]
    [InlineData("ApplicationUpdater", 0.5f, 2048L, false, "DL 1/2", 0.5f)]
    [InlineData("ApplicationUpdater", 0.5f, 2048L, true, "DL 1/2", -1f)]
    [InlineData("ApplicationUpdater", float.NaN, 2048L, false, "DL", 0f)]
    [InlineData("ForceFileList", 0.25f, 4096L, false, "UP 1/4", 0.25f)]
    [InlineData("ForceFileList", 0.25f, 4096L, true, "LR", -1f)]
    [InlineData("ForceFileList", 1.5f, 2048L, false, "UP 2/2", 1f)]
    [InlineData("VersionConfig", 0f, 0L, true, "CK", -1f)]
    [InlineData("VersionConfig", 0.7f, 100L, false, "CK", -1f)]
    [InlineData("Notice", 0.5f, 100L, false, null, 0f)]
    public void ProgressShowsTheSegmentsTextAndBar(string segment, float progress, long total, bool hide, string? tip, float bar)
    {
        StartupTip.SetView(popup, loading, languages);

        StartupTip.Singleton.TipProgress(segment, progress, total, hide);

        // The text must reach the view before the bar value, since the list is compared in order.
        Assert.Equal(tip == null ? Array.Empty<string>() : new[] { "Tip:" + tip, "SetProgress:" + bar.ToString(System.Globalization.CultureInfo.InvariantCulture) }, calls);
    }

    [Fact]
    public void AMissingRefuseCallbackQuitsAndAGivenOneIsKept()
    {
        StartupTip.SetView(popup, loading, languages);
        var tip = StartupTip.Singleton;
        var refused = 0;

        // With a refuse callback given, No runs only that callback; the count of 2 and the unset
        // quit flag below prove it for both prompts.
        tip.TipNoNetwork("VersionConfig", () => { }, () => refused++);
        popup.No!();
        tip.TipWriteFileError("ForceFileList", () => { }, () => refused++);
        popup.No!();
        Assert.Equal(2, refused);
        Assert.False(Platform.QuitRequested);

        // The app update prompt treats a null refusal differently: it passes null on to the popup
        // instead of substituting a quit. The 123 does not appear in the text, which uses only the
        // two versions.
        tip.TipNewAppUpdate(7, 6, 123, () => { }, null);
        Assert.Null(popup.No);

        tip.TipNoNetwork("VersionConfig", () => { }, null);
        popup.No!();
        Assert.True(Platform.QuitRequested);

        Assert.Equal(new[] { "ShowTip:NET", "ShowTip:WRITE", "ShowTip:new 7 old 6", "ShowTip:NET" }, calls);
    }

    [Fact]
    public void TheRestartPromptsOnlyButtonCallsBackOrQuits()
    {
        StartupTip.SetView(popup, loading, languages);
        var called = false;

        StartupTip.Singleton.TipForRestartGame("again", () => called = true);
        Assert.Null(popup.No);
        popup.Yes!();
        Assert.True(called);
        Assert.False(Platform.QuitRequested);

        // Without a callback the only button quits the application, whereas the given callback
        // above replaced the quit.
        StartupTip.Singleton.TipForRestartGame("maintenance", null);
        popup.Yes!();
        Assert.True(Platform.QuitRequested);
    }

    [Fact]
    public void WithoutViewsPromptsAreLoggedAndNothingThrows()
    {
        // SetView is not called here, so each prompt has to take the logging path, and the log
        // must be working for its texts to be read back below.
        ResFixtures.LogWorking();
        var tip = StartupTip.Singleton;
        var list = JsonDoc.Parse("[{\"lan\":\"english\",\"title\":\"English\"}]");

        tip.TipNoNetwork("VersionConfig", null, null);
        tip.TipWriteFileError("LocalConfig", null, null);
        tip.TipForRestartGame("restart {x}", null);
        tip.TipNewAppUpdate(3, 2, 0, null, null);
        tip.TipForceResUpdate("t", "english+{0} MB}", 2048, null);
        tip.TipProgress("VersionConfig", 0, 0, true);
        tip.ShowLanguageSelect(list, _ => { });
        tip.DisposeView();

        // The log holds raw values: the size stays 2048 instead of becoming 2, and the language
        // entry is not picked out. Texts with stray braces, such as "restart {x}", must pass
        // through unformatted. TipProgress and DisposeView add nothing.
        Assert.Equal(
            new[] { "VersionConfig,NET", "LocalConfig,WRITE", "restart {x}", "new 3 old 2", "english+{0} MB},2048", "LanguageSelect," + list.ToJson() },
            Debuger.PendingTexts());
        Assert.False(Platform.QuitRequested);
    }

    [Fact]
    public void TheLanguageListIsShownWithTheResourceLanguage()
    {
        PathUtil.resLanguage = "chinese";
        StartupTip.SetView(popup, loading, languages);
        string? chosen = null;

        StartupTip.Singleton.ShowLanguageSelect(JsonDoc.Parse("[{\"lan\":\"chinese\"}]"), l => chosen = l);
        // The view reports the choice through the callback it was given, so calling it here stands
        // for the user's selection.
        languages.Callback!("chinese");

        Assert.Equal(new[] { "Show:[{\"lan\":\"chinese\"}]:chinese" }, calls);
        Assert.Equal("chinese", chosen);
    }

    [Fact]
    public void DisposeViewDisposesInOrderAndForgetsTheViews()
    {
        ResFixtures.LogWorking();
        // The first view throws while being disposed; the other two must still be disposed, and
        // the exception must end up in the log instead of reaching the caller.
        popup.FailDispose = true;
        StartupTip.SetView(popup, loading, languages);

        StartupTip.Singleton.DisposeView();
        Assert.Equal(new[] { "popup.Dispose", "loading.Dispose", "language.Dispose" }, calls);
        Assert.Contains("dispose broke", Debuger.PendingTexts()[0]);
        Assert.Null(StartupTip.popupView);
        Assert.Null(StartupTip.loadingView);
        Assert.Null(StartupTip.langaugeView);

        // From here an empty list proves that the forgotten views are not used again: the prompt
        // goes to the log, the progress is dropped and a second DisposeView does nothing.
        calls.Clear();
        StartupTip.Singleton.TipNoNetwork("ForceFileList", null, null);
        StartupTip.Singleton.TipProgress("ForceFileList", 0.5f, 10, false);
        StartupTip.Singleton.DisposeView();
        Assert.Empty(calls);
        Assert.Contains("ForceFileList,NET", Debuger.PendingTexts());
    }

    [Fact]
    public void AViewWhoseObjectWasDestroyedCountsAsAbsent()
    {
        ResFixtures.LogWorking();
        var view = new SceneObject("popup").AddComponent<PopupComponent>();
        StartupTip.SetView(view, null, null);

        StartupTip.Singleton.TipWriteFileError("LocalConfig", null, null);
        Assert.Equal(1, view.Shown);

        // The C# reference stays non-null after the scene object is destroyed, so a plain null
        // check would still call the view. The counters must therefore stay at 1 and 0 while the
        // prompt goes to the log.
        SceneObject.DestroyNow(view.SceneObject);
        StartupTip.Singleton.TipWriteFileError("LocalConfig", null, null);
        StartupTip.Singleton.DisposeView();

        Assert.Equal(1, view.Shown);
        Assert.Equal(0, view.Disposed);
        Assert.Contains("LocalConfig,WRITE", Debuger.PendingTexts());
    }

    private sealed class Popup(List<string> calls) : IPopupUI
    {
        public Action? Yes { get; private set; }

        public Action? No { get; private set; }

        public bool FailDispose { get; set; }

        /// <summary>
        /// Each prompt overwrites both callbacks, so a test has to press a button before it raises
        /// the next prompt.
        /// </summary>
        public void ShowTip(string tip, Action? yes, Action? no)
        {
            calls.Add("ShowTip:" + tip);
            Yes = yes;
            No = no;
        }

        public void SetButtonStr(string title, string yes, string no) => calls.Add("SetButtonStr:" + title);

        public void Dispose()
        {
            calls.Add("popup.Dispose");
            if (FailDispose)
            {
                throw new InvalidOperationException("dispose broke");
            }
        }
    }

    private sealed class Loading(List<string> calls) : ILoadingUI
    {
        public void Dispose() => calls.Add("loading.Dispose");

        /// <summary>
        /// The invariant culture keeps 0.5 written with a point on any machine, matching the
        /// expected strings.
        /// </summary>
        public void SetProgress(float progress) => calls.Add("SetProgress:" + progress.ToString(System.Globalization.CultureInfo.InvariantCulture));

        public void Tip(string tip) => calls.Add("Tip:" + tip);
    }

    private sealed class Languages(List<string> calls) : ILangaugeSelectUI
    {
        public Action<string>? Callback { get; private set; }

        public void Show(JsonDoc languages, Action<string> callback, string defaultLanguage)
        {
            calls.Add("Show:" + languages.ToJson() + ":" + defaultLanguage);
            Callback = callback;
        }

        public void Dispose() => calls.Add("language.Dispose");
    }

    /// <summary>
    /// A view that is also an engine component, needed because only such a view can have its scene
    /// object destroyed. It counts calls instead of recording them.
    /// </summary>
    private sealed class PopupComponent : Component, IPopupUI
    {
        public int Shown { get; private set; }

        public int Disposed { get; private set; }

        public void ShowTip(string tip, Action? yes, Action? no) => Shown++;

        public void SetButtonStr(string title, string yes, string no)
        {
        }

        public void Dispose() => Disposed++;
    }
}
