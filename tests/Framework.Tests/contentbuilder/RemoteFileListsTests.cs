/*
 * Builds the sample update content into a temporary folder and checks that the published lists
 * agree with the files beside them. The constructor does the build and Dispose removes the folder,
 * so a test starts from a complete tree. The test then reads the forced and the background list as
 * JSON and follows their entries to the files, recomputing each digest.
 */
using Base.Resource;
using ContentBuilder;
using Engine;
using Framework.Tests.ContentBuilding;

namespace Framework.Tests.ContentBuilderTests;

public sealed class RemoteFileListsTests : IDisposable
{
    /// <summary>
    /// The random part keeps test runs that overlap from building into, or deleting, each other's
    /// folder.
    /// </summary>
    private readonly string remote = Path.Combine(Path.GetTempPath(), "gameclient-remote-" + Guid.NewGuid().ToString("N"));

    public RemoteFileListsTests()
    {
        var content = Path.Combine(PackageBuilderTests.RepositoryRoot(), "samples", "content");
        Assert.Contains("config/1001/demo/version_config.json", RemoteContentBuilder.Build(content, remote));
    }

    public void Dispose() => Directory.Delete(remote, true);

    [Fact]
    public void TheSampleUpdateNamesEveryFileItWritesWithItsMd5AndSizeBesideEachVersionConfiguration()
    {
        var force = JsonDoc.Parse(File.ReadAllBytes(Path.Combine(remote, RemoteFileLists.ForceListPath("1001", "demo"))));
        Assert.Equal(["chinese/demo.9", "demo.9", "dc_pkg_tkq_.dbytes"], force["files"].Children.Select(f => f["res"].Value));
        Assert.Equal(RemoteFileLists.ForceTip, force["tip"].Value);
        foreach (var entry in force["files"].Children)
        {
            var bytes = File.ReadAllBytes(Path.Combine(remote, RemoteFileLists.ForceFilesPath("1001", "demo"), entry["ver"].Value, entry["res"].Value));
            // The version is both a field of the entry and the folder its file lies in. Digest and
            // size are those of the stored file, so for the dependency table they cover the
            // compressed bytes, which are unzipped below.
            Assert.Equal((PathUtil.GetMd5(bytes), bytes.Length, 2), (entry["md5"].Value, entry["size"].AsInt, entry["ver"].AsInt));
        }

        var dependencies = PathUtil.Unzip(File.ReadAllBytes(Path.Combine(remote, RemoteFileLists.ForceFilesPath("1001", "demo"), "2", "dc_pkg_tkq_.dbytes")));
        Assert.Equal(DependencyPackages.Dependencies(new Dictionary<string, string[]> { ["demo"] = ["shared"] }), dependencies);

        var back = JsonDoc.Parse(File.ReadAllBytes(Path.Combine(remote, RemoteFileLists.BackListPath("1001", "demo"))));
        Assert.True(back.ContainsKey("urls"));
        Assert.Equal(["chinese/hall", "english/hall", "extra"], back["files"].Children.Select(f => f["res"].Value));
        Assert.Equal([2, 2, 1], back["files"].Children.Select(f => f["level"].AsInt));
        foreach (var entry in back["files"].Children)
        {
            // The background list names bundles without the ".9" that their files carry, while the
            // forced list above includes it.
            Assert.Equal(entry["md5"].Value, PathUtil.GetMd5(File.ReadAllBytes(Path.Combine(remote, RemoteFileLists.BackFilesPath("1001", "demo"), "2", entry["res"].Value + ".9"))));
        }

        Assert.True(File.Exists(Path.Combine(remote, RemoteFileLists.AppPath("1001", "demo", 2))));
        Assert.True(File.Exists(Path.Combine(remote, RemoteFileLists.ForceListPath("1001", "test"))));
    }
}
