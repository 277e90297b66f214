using System.Text;
using Base;
using Base.Resource;
using Base.StartUp;
using Engine;

namespace Framework.Tests.StartUp;

public sealed class ApplicationUpdaterTests : IDisposable
{
    private readonly FileListFixture fx = new();
    private readonly LoopbackHttpServer server = new();
    private readonly byte[] package = new byte[40_000];
    private readonly ApplicationUpdater updater = ApplicationUpdater.Singleton;
    private int calls;

    public ApplicationUpdaterTests()
    {
        AndroidStandIn.Install();
        new Random(3).NextBytes(package);
        server.Map("/app/13/game.apk", new HttpRoute(package));
        LanguageConfig.foundNewVersion = "NEW {0} {1}";
    }

    public void Dispose()
    {
        server.Dispose();
        fx.Dispose();
    }

    private string SavePath => PathUtil.abBackPath + "game.apk";

    [Fact]
    public void WithoutANewerAppTheStartGoesOnAndAStoredPackageIsDeleted()
    {
        Configure(12, "");
        var stored = ResFixtures.WriteFile(SavePath, package);
        StoredSettings.SetString(ApplicationUpdater.APP_PATH_KEY, stored);
        StoredSettings.SetInt(ApplicationUpdater.APP_VER_KEY, 11);

        updater.CheckUpdate(() => calls++, false);

        Assert.Equal(1, calls);
        Assert.False(File.Exists(stored));
        Assert.False(StoredSettings.HasKey(ApplicationUpdater.APP_PATH_KEY));
        Assert.False(StoredSettings.HasKey(ApplicationUpdater.APP_VER_KEY));
        Assert.Empty(fx.Popup.Tips);
    }

    [Fact]
    public void TheDownloadRoadSavesThePackageRecordsItAndInstallsIt()
    {
        Configure(13, "");
        updater.CheckUpdate(() => calls++, false);
        Assert.Equal(["NEW 13 12"], fx.Popup.Tips);
        Assert.Equal(server.Url("/app/13/game.apk"), updater.AppUrl);
        Assert.Equal(SavePath, ApplicationUpdater.SavePath(updater.AppUrl));
        Assert.Equal(PathUtil.abBackPath + "pkg.9", ApplicationUpdater.SavePath("http://x/a/pkg?v=1"));
        Assert.Equal(PathUtil.abBackPath + "app.9", ApplicationUpdater.SavePath("http://x/a/"));

        fx.Popup.Yes!();
        fx.RunUntil(() => AndroidStandIn.Installs.Count == 1);

        Assert.Equal([SavePath], AndroidStandIn.Installs);
        Assert.Equal(package, File.ReadAllBytes(SavePath));
        Assert.Equal(SavePath, StoredSettings.GetString(ApplicationUpdater.APP_PATH_KEY));
        Assert.Equal(13, StoredSettings.GetInt(ApplicationUpdater.APP_VER_KEY, -1));
        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData(40_000, true, false)]
    [InlineData(39_999, true, true)]
    [InlineData(40_000, false, true)]
    public void AStoredPackageOfTheAnnouncedVersionIsReusedOnlyWhenItsSizeMatchesTheServers(int storedSize, bool serverTellsSize, bool downloads)
    {
        server.Map("/app/13/game.apk", new HttpRoute(package, DeclareLength: serverTellsSize));
        Configure(13, "");
        ResFixtures.WriteFile(SavePath, package.AsSpan(0, storedSize).ToArray());
        StoredSettings.SetString(ApplicationUpdater.APP_PATH_KEY, SavePath);
        StoredSettings.SetInt(ApplicationUpdater.APP_VER_KEY, 13);
        updater.CheckUpdate(() => calls++, false);
        var heads = server.Requests.Count;

        fx.Popup.Yes!();
        fx.RunUntil(() => AndroidStandIn.Installs.Count == 1);

        Assert.Equal(downloads ? heads + 1 : heads, server.Requests.Count);
        Assert.Equal(package, File.ReadAllBytes(SavePath));
    }

    [Theory]
    [InlineData(false, "", 1, false)]
    [InlineData(true, "", 0, true)]
    public void RefusingQuitsAForcedUpdateAndGoesOnWithOneThatIsNot(bool forced, string store, int callbacks, bool quits)
    {
        Configure(13, store, forced);
        updater.CheckUpdate(() => calls++, false);

        fx.Popup.No!();

        Assert.Equal(callbacks, calls);
        Assert.Equal(quits, Platform.QuitRequested);
    }

    [Theory]
    [InlineData("http://store.example/page", false, 1)]
    [InlineData("http://store.example/page", true, 0)]
    [InlineData("true", false, 1)]
    public void TheStoreAndWebPageRoadsLetAnUpdateThatIsNotForcedGoOn(string store, bool forced, int callbacks)
    {
        Configure(13, store, forced);
        Platform.AddressOpener = _ => { };
        AndroidStandIn.StoreAddress = "market://game";
        updater.CheckUpdate(() => calls++, false);
        fx.Popup.Yes!();

        Assert.Equal(callbacks, calls);
        if (store.StartsWith("http", StringComparison.Ordinal))
        {
            Assert.Contains(store, Platform.OpenedAddresses);
        }
        else
        {
            Assert.Equal(["market://game"], AndroidStandIn.StoreJumps);
        }
    }

    [Fact]
    public void AFailedDownloadPromptsARetryOrARefusal()
    {
        Configure(13, "");
        server.Map("/app/13/game.apk", new HttpRoute(package, Status: 404));
        updater.CheckUpdate(() => calls++, false);
        fx.Popup.Yes!();
        fx.RunUntil(() => fx.Popup.Tips.Count == 2);

        Assert.Equal("NET", fx.Popup.Tips[1]);
        fx.Popup.No!();
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData("progress:512+2048", 0.25f, 2048L, 0, 0)]
    [InlineData("progress:x+2048", 0f, 2048L, 0, 0)]
    [InlineData("progress:5+0", 0f, 0L, 0, 0)]
    [InlineData("progress:5+-1", 0f, 0L, 0, 0)]
    [InlineData("progress:5", 0f, 0L, 0, 0)]
    [InlineData("complete:2048+2048", 1f, 2048L, 1, 0)]
    [InlineData("failed", -1f, 0L, 0, 0)]
    [InlineData("failed:timeout", -1f, 0L, 0, 1)]
    [InlineData("other:1+2", -1f, 0L, 0, 0)]
    public void TheReceiverReadsEachMessageWithoutFailingOnBadNumbers(string message, float progress, long total, int downloaded, int errors)
    {
        var tips = new List<string>();
        StartupTip.SetView(fx.Popup, new Loading(tips), null);
        LanguageConfig.downloadNewVersionParam = "{0}/{1}";
        var receiver = AndroidAppUpdaterMonitor.GetInstance();
        var done = 0;
        var failed = 0;
        receiver.Init(() => done++, () => failed++);

        receiver.DownloadMonitor(message);

        Assert.Equal(downloaded, done);
        Assert.Equal(errors, failed);
        if (progress < 0)
        {
            Assert.Empty(tips);
            return;
        }

        Assert.Equal(progress, AndroidAppUpdaterMonitor.Fraction(message[(message.IndexOf(':') + 1)..], out var read));
        Assert.Equal(total, Math.Max(read, 0));
        Assert.Equal("bar " + progress.ToString(System.Globalization.CultureInfo.InvariantCulture), tips[^1]);
    }

    [Fact]
    public void AResumeOffersTheInstallAfterThreeSecondsAndAPauseCancelsItOnceTheReceiverExists()
    {
        Configure(13, "");
        fx.Session.Engine.Host.SetPaused(false);
        Assert.Equal(-1, updater.InstallTimerId);

        ResFixtures.WriteFile(SavePath, package);
        StoredSettings.SetString(ApplicationUpdater.APP_PATH_KEY, SavePath);
        StoredSettings.SetInt(ApplicationUpdater.APP_VER_KEY, 13);
        updater.CheckUpdate(null, false);
        fx.Popup.Yes!();
        Assert.Equal([SavePath], AndroidStandIn.Installs);
        AndroidAppUpdaterMonitor.GetInstance();

        fx.Session.Engine.Host.SetPaused(false);
        fx.Step(1, 2.9);
        Assert.Single(AndroidStandIn.Installs);
        fx.Step(1, 0.2);
        Assert.Equal(2, AndroidStandIn.Installs.Count);

        fx.Session.Engine.Host.SetPaused(false);
        fx.Step(1, 1);
        fx.Session.Engine.Host.SetPaused(true);
        fx.Step(1, 5);
        Assert.Equal(2, AndroidStandIn.Installs.Count);
    }

    private void Configure(int announced, string store, bool forced = false)
    {
        var doc = "{\"app\":" + announced + ",\"forceApp\":" + (forced ? "true" : "false") + ",\"appStore\":\"" + store + "\"}";
        VersionConfig.Singleton.onLoadCmp("config", true, Encoding.UTF8.GetBytes(doc));
        updater.Reset(announced);
        updater.SetUrlList([server.Url("/app/{2}/game.apk")]);
    }

    private sealed class Loading(List<string> tips) : ILoadingUI
    {
        public void Dispose()
        {
        }

        public void SetProgress(float progress) => tips.Add("bar " + progress.ToString(System.Globalization.CultureInfo.InvariantCulture));

        public void Tip(string tip) => tips.Add(tip);
    }
}
