using Base;
using Base.Resource;
using Base.StartUp;
using Engine;

namespace Framework.Tests.StartUp;

public sealed class StartupManagerTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();

    public StartupManagerTests() => StartupFixtures.PackageViews();

    public void Dispose() => session.Dispose();

    private static string Config => PathUtil.GetConfigPath();

    [Fact]
    public void ADebugStartCallsBackWithinStartAfterTheCleanUpAndKeepsTheViews()
    {
        Installed(cachedApp: "1", packagedApp: "2", timestamp: "1");
        var forced = ResFixtures.WriteFile(PathUtil.GetForceABPath("x.lbytes")!, [1]);
        var calls = 0;
        var forcedAtCallback = true;

        StartupManager.Singleton.Start(
            () =>
            {
                calls++;
                forcedAtCallback = File.Exists(forced);
            },
            true);

        Assert.Equal(1, calls);
        Assert.False(forcedAtCallback);
        Assert.Equal(0, session.Engine.Host.Web.Count);
        Assert.IsType<PopupPanel>(StartupTip.popupView);
        Assert.IsType<LoadingPannel>(StartupTip.loadingView);
        Assert.IsType<SelectLanguagePannel>(StartupTip.langaugeView);
        Assert.True(Platform.KeepAwake);

        session.Step(3);
        Assert.Equal(1, calls);
        Assert.False(((Component)StartupTip.loadingView!).IsDestroyed);
    }

    [Fact]
    public void ANewPackageEmptiesTheForcedFolderAndItsBooksAndClearsTheIndex()
    {
        Installed(cachedApp: "1", packagedApp: "2", timestamp: "1");
        var forced = ResFixtures.WriteFile(PathUtil.GetForceABPath("x.lbytes")!, [1]);
        ForceManager.Singleton.AddUpdateFile("x.lbytes");
        ForceManager.Singleton.UpdateEnd();
        var books = new[] { "important.json", "force.conf", "tmpLoaded.conf" };
        foreach (var book in books)
        {
            ResFixtures.WriteFile(Config + book, [1]);
        }

        var back = ResFixtures.WriteFile(PathUtil.GetBackABPath("b.9")!, [1]);
        ResFixtures.LogWorking();

        StartupManager.Singleton.Start(null, true);

        Assert.True(LocalConfig.Singleton.IsNewApp);
        Assert.False(File.Exists(forced));
        Assert.All(books, b => Assert.False(File.Exists(Config + b) && new FileInfo(Config + b).Length == 1, b));
        Assert.True(File.Exists(back));
        var called = false;
        ForceManager.Singleton.LoadLua((_, _) => called = true);
        Assert.False(called);
        Assert.Contains(StartupManager.NewAppText, Debuger.PendingTexts());
    }

    [Theory]
    [InlineData("639030000000000000", false)]
    [InlineData("", false)]
    [InlineData(StartupManager.KeptTimestamp, true)]
    public void AnOldPackageKeepsItsFoldersOnlyWithTheKnownTimestamp(string timestamp, bool kept)
    {
        Installed(cachedApp: "3", packagedApp: "2", timestamp: timestamp);
        var forced = ResFixtures.WriteFile(PathUtil.GetForceABPath("x.lbytes")!, [1]);
        var back = ResFixtures.WriteFile(PathUtil.GetBackABPath("b.9")!, [1]);
        var book = ResFixtures.WriteFile(Config + "local.conf", [1]);
        ResFixtures.LogWorking();

        StartupManager.Singleton.Start(null, true);

        Assert.Contains(StartupManager.OldAppText, Debuger.PendingTexts());
        Assert.Equal(kept, File.Exists(forced));
        Assert.Equal(kept, File.Exists(back));
        Assert.Equal(kept, File.Exists(book));

        // With the cached copy gone, the second Init still knows the package as old and uses its document.
        Assert.True(LocalConfig.Singleton.IsOldApp);
        Assert.Equal(2, LocalConfig.Singleton.LocalAppVersion);
    }

    [Fact]
    public void TheSystemLanguageIsLoggedByItsEngineName()
    {
        Installed(cachedApp: null, packagedApp: "1", timestamp: "1");
        Platform.SystemLanguage = SystemLanguage.ChineseSimplified;
        ResFixtures.LogWorking();

        StartupManager.Singleton.Start(null, true);

        Assert.Contains(StartupManager.SystemLanguageText + "ChineseSimplified", Debuger.PendingTexts());
    }

    [Fact]
    public void AFileSystemFailureIsLoggedAndPromptedAndARetryGoesOn()
    {
        Installed(cachedApp: null, packagedApp: "1", timestamp: "1");
        LanguageConfig.writeFileFailed = "cannot write";
        var forceFolder = PathUtil.abforcepath;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(forceFolder))!);
        if (Directory.Exists(forceFolder))
        {
            Directory.Delete(forceFolder, true);
        }

        File.WriteAllBytes(Path.TrimEndingDirectorySeparator(forceFolder), [1]);
        var calls = 0;

        StartupManager.Singleton.Start(() => calls++, true);
        session.Step();

        Assert.Equal(0, calls);
        var popup = (PopupPanel)StartupTip.popupView!;
        Assert.True(popup.Window!.Visible);
        Assert.Equal("cannot write", popup.Window.GetChild("tipLabel")!.Text);
        Assert.Contains(session.Engine.Logged(LogKind.Error), e => e.Contains(StartupManager.LocalFilesSegment, StringComparison.Ordinal));

        File.Delete(Path.TrimEndingDirectorySeparator(forceFolder));
        session.Engine.ClickUi("ConfirmWindow/confirmBtn");

        Assert.Equal(1, calls);
    }

    /// <summary>A package of that app version (with the build setting "timestamp") over an installation that cached the given one (or none).</summary>
    private static void Installed(string? cachedApp, string packagedApp, string timestamp)
    {
        var packaged = JsonDoc.Parse("{\"formal\":{\"appVer\":\"" + packagedApp + "\",\"forceResVer\":\"1\",\"setting\":{\"timestamp\":\"" + timestamp + "\"}}}");
        ResFixtures.WriteFile(Path.Combine(PackagedResources.Folder, "LocalConfig.json"), System.Text.Encoding.UTF8.GetBytes(packaged.ToJson()));
        if (cachedApp != null)
        {
            Directory.CreateDirectory(Config);
            JsonBinary.SaveToFile(JsonDoc.Parse("{\"formal\":{\"appVer\":\"" + cachedApp + "\",\"forceResVer\":\"1\"}}"), Config + "LocalConfig.json");
        }
    }
}
