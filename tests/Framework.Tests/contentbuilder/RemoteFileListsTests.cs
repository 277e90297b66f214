using Base;
using Base.Resource;
using Base.StartUp;
using ContentBuilder;
using Engine;
using Framework.Tests.StartUp;

namespace Framework.Tests.ContentBuilderTests;

public sealed class RemoteFileListsTests : IDisposable
{
    private readonly FileListFixture fx = new();
    private readonly string remote;

    public RemoteFileListsTests()
    {
        remote = Path.Combine(Path.GetDirectoryName(Platform.DataFolder)!, "remote");
        Assert.True(RemoteFileLists.WriteSample(SampleContent, remote));
    }

    private static string SampleContent => Path.Combine(FindRoot(), "samples", "content");

    public void Dispose() => fx.Dispose();

    [Fact]
    public void TheSampleUpdateNamesEveryFileItWritesWithItsMd5AndSize()
    {
        var force = JsonDoc.Parse(File.ReadAllBytes(Path.Combine(remote, RemoteFileLists.ForceListPath)));
        Assert.Equal(["chinese/demo.9", "demo.9", "dc_pkg_tkq_.dbytes"], force["files"].Children.Select(f => f["res"].Value));
        Assert.Equal(RemoteFileLists.ForceTip, force["tip"].Value);
        foreach (var entry in force["files"].Children)
        {
            var bytes = File.ReadAllBytes(Path.Combine(remote, "force", entry["ver"].Value, entry["res"].Value));
            Assert.Equal((PathUtil.GetMd5(bytes), bytes.Length, 2), (entry["md5"].Value, entry["size"].AsInt, entry["ver"].AsInt));
        }

        var dependencies = PathUtil.Unzip(File.ReadAllBytes(Path.Combine(remote, "force", "2", "dc_pkg_tkq_.dbytes")));
        Assert.Equal(DependencyPackages.Dependencies(new Dictionary<string, string[]> { ["demo"] = ["shared"] }), dependencies);

        var back = JsonDoc.Parse(File.ReadAllBytes(Path.Combine(remote, RemoteFileLists.BackListPath)));
        Assert.True(back.ContainsKey("urls"));
        Assert.Equal(["chinese/hall", "english/hall", "extra"], back["files"].Children.Select(f => f["res"].Value));
        Assert.Equal([2, 2, 1], back["files"].Children.Select(f => f["level"].AsInt));
        foreach (var entry in back["files"].Children)
        {
            Assert.Equal(entry["md5"].Value, PathUtil.GetMd5(File.ReadAllBytes(Path.Combine(remote, "back", "2", entry["res"].Value + ".9"))));
        }

        Assert.True(File.Exists(Path.Combine(remote, "app", "2", "game.apk")));
    }

    [Fact]
    public void AFirstStartDownloadsTheForcedUpdateAndTheBackgroundBundlesOfItsLanguage()
    {
        using var server = new LoopbackHttpServer { IgnoreQuery = true };
        server.MapFolder(remote);
        WWWLoader.Singleton.Fetcher = EngineWWWFetch.Get;

        var forced = ForceFileList.Singleton;
        forced.Reset(2);
        forced.SetUrlList([server.Url("/" + RemoteFileLists.ForceListPath)]);
        forced.SetDownloadUrl([server.Url("/" + RemoteFileLists.ForcePrefix)]);
        var done = false;
        forced.CheckUpdate(LocalConfig.Singleton.LocalForceResVersion, () => done = true);
        fx.RunUpdateUntil(() => done);
        fx.Step(10);

        Assert.True(done);
        Assert.True(File.Exists(Path.Combine(PathUtil.abforcepath, "demo.9")));
        Assert.True(File.Exists(Path.Combine(PathUtil.abforcepath, "chinese", "demo.9")));
        var overlays = new List<string>();
        ForceManager.Singleton.LoadDep((name, _) => overlays.Add(name));
        Assert.Equal(["dc_pkg_tkq_"], overlays);

        var back = BackFileList.Singleton;
        back.SetUrlList([server.Url("/" + RemoteFileLists.BackListPath)]);
        back.SetDownloadUrl([server.Url("/" + RemoteFileLists.BackPrefix)]);
        var listed = false;
        back.CheckUpdate(() => listed = true, false);
        fx.RunUntil(() => listed);
        back.BeginBackDownload();
        fx.Step(1, 3.1);
        fx.RunUntil(() => ABDownLoader.Singleton.IsFree);
        fx.Step(6);

        Assert.False(File.Exists(Path.Combine(PathUtil.abBackPath, "english", "hall.9")));
        Assert.True(File.Exists(Path.Combine(PathUtil.abBackPath, "chinese", "hall.9")));
        Assert.True(File.Exists(Path.Combine(PathUtil.abBackPath, "extra.9")));
        Assert.True(back.isAllLoaded());
        Assert.Equal(2, ABManager.Singleton.GetLocalVersion("hall", "chinese", false));
    }

    private static string FindRoot()
    {
        var folder = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(folder, "GameClient.sln")))
        {
            folder = Path.GetDirectoryName(folder)!;
        }

        return folder;
    }
}
