using System.Net;
using Base;
using Base.Resource;
using Base.StartUp;
using ContentBuilder;
using DemoServices;
using Engine;
using Framework.Tests.ContentBuilding;

namespace Framework.Tests.StartUp;

/// <summary>
/// The sample update from the demo content server on loopback, as a first start with the sample package meets it:
/// the version configuration names a forced resource version above the package's, so the forced update downloads
/// its files, and the background list's bundles of the player's language follow. Single files misbehave on demand.
/// </summary>
public sealed class SampleUpdateLoopbackTests : IAsyncLifetime
{
    private const string DemoPath = "/force/1001/demo/files/2/demo.9";

    private readonly FileListFixture fx = new();
    private ContentServer server = null!;
    private string remote = string.Empty;

    public async Task InitializeAsync()
    {
        var content = Path.Combine(PackageBuilderTests.RepositoryRoot(), "samples", "content");
        remote = Path.Combine(fx.Session.Engine.Root, "remote");
        RemoteContentBuilder.Build(content, remote);
        server = await ContentServer.StartAsync(IPAddress.Loopback, 0, remote);
        PackageBuilder.Build(content, Platform.PackageFolder);
        ChannelManager.Init();
        LocalConfig.Singleton.SetAddressValue(SampleConfig.DemoHttpPortPlaceholder, server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        LocalConfig.Singleton.Init();
        WWWLoader.Singleton.Fetcher = EngineWWWFetch.Get;
        var config = VersionConfig.Singleton;
        config.SetUrlList(LocalConfig.Singleton.ConfigUrlList);
        var loaded = false;
        config.CheckUpdate(() => loaded = true, false);
        fx.RunUntil(() => loaded);
    }

    public async Task DisposeAsync()
    {
        fx.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public void AFirstStartDownloadsTheForcedUpdateThenTheBackgroundBundlesOfItsLanguage()
    {
        var done = false;
        StartForcedUpdate(() => done = true);
        fx.RunUpdateUntil(() => done);

        Assert.True(File.Exists(Path.Combine(PathUtil.abforcepath, "demo.9")));
        Assert.True(File.Exists(Path.Combine(PathUtil.abforcepath, "chinese", "demo.9")));
        var overlays = new List<string>();
        ForceManager.Singleton.LoadDep((name, _) => overlays.Add(name));
        Assert.Equal(["dc_pkg_tkq_"], overlays);
        Assert.Equal(3, JsonBinary.LoadFromFile(PathUtil.ForceFileListOutPath).Count);

        var config = VersionConfig.Singleton;
        var back = BackFileList.Singleton;
        back.Reset(config.BackResVersion);
        back.SetUrlList(config.BackResUrlList);
        back.SetDownloadUrl(config.BackDownloadUrlList);
        var listed = false;
        back.CheckUpdate(() => listed = true, false);
        fx.RunUntil(() => listed);
        back.BeginBackDownload();
        fx.Step(1, 3.1);
        fx.RunUntil(() => ABDownLoader.Singleton.IsFree && File.Exists(Path.Combine(PathUtil.abBackPath, "extra.9")));
        fx.Step(6);

        Assert.True(File.Exists(Path.Combine(PathUtil.abBackPath, "chinese", "hall.9")));
        Assert.False(File.Exists(Path.Combine(PathUtil.abBackPath, "english", "hall.9")));
        Assert.True(back.isAllLoaded());
        Assert.Equal(2, ABManager.Singleton.GetLocalVersion("hall", "chinese", false));
    }

    public static TheoryData<string> Faults => new() { "not found", "cut short", "stalled", "wrong bytes" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFileThatFailsIsNeverWrittenAndAWatchdogRestartCompletesOnceItIsServedAgain(string fault)
    {
        var file = Path.Combine(remote, DemoPath.TrimStart('/'));
        var good = File.ReadAllBytes(file);
        switch (fault)
        {
            case "not found":
                server.Faults[DemoPath] = ContentFault.NotFound;
                break;
            case "cut short":
                server.Faults[DemoPath] = ContentFault.CutBody(10);
                break;
            case "stalled":
                server.Faults[DemoPath] = ContentFault.Stall(10);
                break;
            default:
                File.WriteAllBytes(file, "<html>maintenance</html>"u8.ToArray());
                break;
        }

        var done = false;
        StartForcedUpdate(() => done = true);
        var asked = fault == "wrong bytes" ? 2 : 1;
        fx.RunUntil(() => server.Requests.Count(r => r.StartsWith("GET " + DemoPath, StringComparison.Ordinal)) == asked && WWWLoader.Singleton.PendingCount <= (fault == "stalled" ? 1 : 0));

        // The web loader gives a stalled fetch up after 5 s without data.
        fx.Step(1, 6);
        fx.Step(5);
        Assert.False(done);
        Assert.False(File.Exists(Path.Combine(PathUtil.abforcepath, "demo.9")));

        server.Faults.Clear();
        File.WriteAllBytes(file, good);
        fx.Step(1, 6);
        fx.Step(1, 6);
        fx.RunUpdateUntil(() => done);
        Assert.Equal(good, File.ReadAllBytes(Path.Combine(PathUtil.abforcepath, "demo.9")));
    }

    [Fact]
    public void AnAnnouncedAppVersionDownloadsTheSamplePackageThroughTheSdkStandInAndInstallsIt()
    {
        AndroidStandIn.Install();
        var updater = ApplicationUpdater.Singleton;
        updater.Reset(2);
        updater.SetUrlList(VersionConfig.Singleton.AppUrlList);
        var calls = 0;
        updater.CheckUpdate(() => calls++, false);
        fx.Popup.Yes!();
        fx.RunUntil(() => AndroidStandIn.Installs.Count == 1);

        var package = Path.Combine(remote, RemoteFileLists.AppPath("1001", "demo", 2));
        Assert.Equal(File.ReadAllBytes(package), File.ReadAllBytes(Assert.Single(AndroidStandIn.Installs)));
        Assert.Equal(2, StoredSettings.GetInt(ApplicationUpdater.APP_VER_KEY, -1));
        Assert.Equal(0, calls);
    }

    private static void StartForcedUpdate(Action callback)
    {
        var config = VersionConfig.Singleton;
        var forced = ForceFileList.Singleton;
        forced.Reset(config.ForceResVersion);
        forced.SetUrlList(config.ForceResUrlList);
        forced.SetDownloadUrl(config.ForceDownloadUrlList);
        forced.ForceCheckVersion = config.ForceCheckForceVersion;
        forced.CheckUpdate(LocalConfig.Singleton.LocalForceResVersion, callback);
    }
}
