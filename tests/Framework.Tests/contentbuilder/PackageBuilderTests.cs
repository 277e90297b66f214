using Base;
using Base.Resource;
using Base.StartUp;
using ContentBuilder;
using Engine;

namespace Framework.Tests.ContentBuilding;

/// <summary>The sample content built into a package folder and read back through the framework's own readers.</summary>
public sealed class PackageBuilderTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void TheSamplePackageServesItsBundlesByteFilesLanguageAndExpansionFile()
    {
        var content = Path.Combine(RepositoryRoot(), "samples", "content");
        var zips = Path.Combine(session.Engine.Root, "zips");
        var obbPath = Path.Combine(session.Engine.Root, "main.obb");

        var offsets = PackageBuilder.Build(content, Platform.PackageFolder, obbPath, zips);

        var container = Path.Combine(Platform.PackageFolder, PackagePaths.DesktopFolderName, PackageBuilder.ContainerName);
        Assert.Equal(PathUtil.GetABBuildinPath(PackageBuilder.ContainerName), container);
        BibManager.Singleton.Init(container, offsets);
        var hello = File.ReadAllText(Path.Combine(content, "bundles", "demo", "hello.txt"));
        Assert.Equal(hello, BibManager.Singleton.LoadBundle("demo")!.LoadAsset<TextAsset>("hello")!.Text);

        var refMap = File.ReadAllBytes(Path.Combine(content, "bytes", PathUtil.NameRefName));
        Assert.Equal(refMap, PathUtil.LoadBytes(PathUtil.NameRefName));
        Assert.Equal(refMap, PathUtil.Unzip(File.ReadAllBytes(Path.Combine(zips, PathUtil.NameRefName))));

        LanguageConfig.LoadLanguage();
        Assert.NotEqual(string.Empty, LanguageConfig.DefaultLanguage);
        Assert.NotEqual(string.Empty, LanguageConfig.titleStr);

        Platform.Kind = PlatformKind.Android;
        ObbManager.Singleton.ObbFilePath = obbPath;
        Assert.Equal(PackageBuilder.ExpansionVersion, ObbManager.Singleton.GetVersion("demo_extra"));
        Assert.NotNull(ObbManager.Singleton.LoadBundle("demo_extra", PackageBuilder.ExpansionVersion)!.LoadAsset<TextAsset>("hello"));
        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }

    [Fact]
    public void TheBuiltInListHoldsTheContainerTheDigestsTheOffsetsAndTheSection()
    {
        var container = new ContainerBuilder();
        var a = ResFixtures.TextBundle("a.9");
        var b = ResFixtures.TextBundle("en/b.9");
        container.Add("a.9", a);
        container.Add("en/b.9", b);
        var md5Only = new Dictionary<string, string> { ["far.9"] = "0123" };

        foreach (var section in new[] { null, new byte[] { 7, 8, 9 } })
        {
            var list = BuiltInList.Write("c.pack", container, md5Only, section);

            var p = 0;
            var sectionAt = XBuffer.ReadInt(list, ref p);
            Assert.Equal("c.pack", XBuffer.ReadString(list, ref p));
            Assert.Equal(1, XBuffer.ReadInt(list, ref p));
            Assert.Equal(("far.9", "0123"), (XBuffer.ReadString(list, ref p), XBuffer.ReadString(list, ref p)));
            Assert.Equal(2, XBuffer.ReadInt(list, ref p));
            Assert.Equal(("a.9", PathUtil.GetMd5(a), 0), (XBuffer.ReadString(list, ref p), XBuffer.ReadString(list, ref p), XBuffer.ReadInt(list, ref p)));
            Assert.Equal(("en/b.9", PathUtil.GetMd5(b), a.Length), (XBuffer.ReadString(list, ref p), XBuffer.ReadString(list, ref p), XBuffer.ReadInt(list, ref p)));
            Assert.Equal(section == null ? 0 : p, sectionAt);
            Assert.Equal(section ?? [], list[p..]);
        }

        Assert.Throws<ArgumentException>(() => container.Add("a.9", a));
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("no GameClient.sln above " + AppContext.BaseDirectory);
    }
}
