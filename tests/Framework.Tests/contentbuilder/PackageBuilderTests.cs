/*
 * Builds packages with the content builder and reads them back, so that writer and readers are
 * held to the same format. The first two tests build the sample content into the session's package
 * folder and go through the framework's managers, comparing against the source files on disk. The
 * other two take small hand-made inputs and walk the bytes with XBuffer, field by field, which
 * pins the layouts themselves. RepositoryRoot finds the samples and is shared with other tests and
 * fixtures.
 */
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

        // One call writes the package, the expansion file and the zipped byte files; the offsets
        // it returns are what the built-in loader needs to find bundles inside the container.
        var offsets = PackageBuilder.Build(content, Platform.PackageFolder, obbPath, zips);

        var container = Path.Combine(Platform.PackageFolder, PackagePaths.DesktopFolderName, PackageBuilder.ContainerName);
        Assert.Equal(PathUtil.GetABBuildinPath(PackageBuilder.ContainerName), container);
        BibManager.Singleton.Init(container, offsets);
        var hello = File.ReadAllText(Path.Combine(content, "bundles", "demo", "hello.txt"));
        Assert.Equal(hello, BibManager.Singleton.LoadBundle("demo")!.LoadAsset<TextAsset>("hello")!.Text);

        var refMap = File.ReadAllBytes(Path.Combine(content, "bytes", PathUtil.NameRefName));
        Assert.Equal(refMap, PathUtil.LoadBytes(PathUtil.NameRefName));
        // The same byte file exists in two forms: plain in the package and compressed in the zips
        // folder. Both must give back the source bytes.
        Assert.Equal(refMap, PathUtil.Unzip(File.ReadAllBytes(Path.Combine(zips, PathUtil.NameRefName))));

        LanguageConfig.LoadLanguage();
        Assert.NotEqual(string.Empty, LanguageConfig.DefaultLanguage);
        Assert.NotEqual(string.Empty, LanguageConfig.titleStr);

        // The platform changes only now, after the container under the desktop folder has been
        // read; the expansion file is then served as on Android.
        Platform.Kind = PlatformKind.Android;
        ObbManager.Singleton.ObbFilePath = obbPath;
        Assert.Equal(PackageBuilder.ExpansionVersion, ObbManager.Singleton.GetVersion("demo_extra"));
        Assert.NotNull(ObbManager.Singleton.LoadBundle("demo_extra", PackageBuilder.ExpansionVersion)!.LoadAsset<TextAsset>("hello"));
        // Catches a reader that logs a failure and carries on with a fallback, which the checks
        // above could miss.
        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }

    [Fact]
    public void TheSamplePackagesDependenciesLanguageCopiesAndReviewSectionReadBack()
    {
        session.AddRoutineManager();
        var content = Path.Combine(RepositoryRoot(), "samples", "content");
        PackageBuilder.Build(content, Platform.PackageFolder);
        var deps = ResDepManager.Singleton;
        deps.LoadDeps(false);

        // This has to be read before the review section is initialised below, after which the same
        // question gives an empty list.
        Assert.Equal(new[] { "shared" }, deps.GetDependence("demo", false));
        Assert.True(deps.HasLanguage("chinese"));
        PathUtil.resLanguage = "chinese";
        LanguageConfig.DefaultLanguage = "English";
        // With "chinese" as resource language and "English" as default, the answer is true for
        // "demo", which has a Chinese copy in the sample, and false for "shared". Do not read the
        // method's name as "is in the default language".
        Assert.True(deps.IsDefLanguage("demo", string.Empty));
        Assert.False(deps.IsDefLanguage("shared", string.Empty));
        var chinese = File.ReadAllText(Path.Combine(content, "bundles", "chinese", "demo", "hello.txt"));
        // The caller still asks for plain "demo"; the resource language alone makes the loader
        // deliver the copy from the chinese folder.
        Assert.Equal(chinese, BibManager.Singleton.LoadBundle("demo")!.LoadAsset<TextAsset>("hello")!.Text);
        Assert.Matches("^[0-9A-F]{32}$", ABManager.Singleton.GetForceFileMD5("chinese/demo"));

        // The hook makes the review check answer yes, and Init(true) then brings in the section:
        // its own dependencies, tables and bundles. The sample has no review assembly, hence the
        // null further down.
        ResourceSeams.IsUnderMarkHook = () => true;
        AbcManager.Singleton.Init(true);
        Assert.Equal(Array.Empty<string>(), deps.GetDependence("demo", false));
        Assert.Equal(File.ReadAllBytes(Path.Combine(content, "review", "tables", "demo_table.bytes")), AbcManager.Singleton.GetBean("demo_table.bytes"));
        Assert.Null(AbcManager.Singleton.GetDll());
        var review = File.ReadAllText(Path.Combine(content, "review", "bundles", "demo", "hello.txt"));
        Assert.Equal(review, AbcManager.Singleton.LoadBundle("demo")!.LoadAsset<TextAsset>("hello")!.Text);
        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }

    [Fact]
    public void TheDependencyAndLanguagePackagesAndTheReviewSectionHaveTheirLayouts()
    {
        var deps = DependencyPackages.Dependencies([KeyValuePair.Create("a", new[] { "b", "c" }), KeyValuePair.Create("d", Array.Empty<string>())]);
        var p = 0;
        Assert.Equal(2, XBuffer.ReadInt(deps, ref p));
        // C# evaluates tuple elements from left to right and each read moves p on, so the order of
        // the reads here is the layout: name, dependency count as a short, then the dependencies.
        // Reordering them would break the test.
        Assert.Equal(("a", 2, "b", "c"), (XBuffer.ReadString(deps, ref p), XBuffer.ReadShort(deps, ref p), XBuffer.ReadString(deps, ref p), XBuffer.ReadString(deps, ref p)));
        Assert.Equal(("d", 0), (XBuffer.ReadString(deps, ref p), (int)XBuffer.ReadShort(deps, ref p)));
        // Ending exactly at the length proves that nothing follows the last entry.
        Assert.Equal(deps.Length, p);

        var languages = DependencyPackages.Languages(["ui"], ["en", "ja"]);
        p = 0;
        // Unlike the dependency table, the inner count is read as an int here, not as a short.
        Assert.Equal((1, "ui", 2, "en", "ja"), (XBuffer.ReadInt(languages, ref p), XBuffer.ReadString(languages, ref p), XBuffer.ReadInt(languages, ref p), XBuffer.ReadString(languages, ref p), XBuffer.ReadString(languages, ref p)));
        Assert.Equal(languages.Length, p);
        Assert.Equal(languages[..8], DependencyPackages.LanguageOverlay(["ui"]));

        var container = new ContainerBuilder();
        container.Add("x.9", ResFixtures.TextBundle("x.9"));
        var r = ResFixtures.TextBundle("r.9");
        var builder = new ReviewSectionBuilder { InExpansionFile = true, Assembly = [5, 6] };
        builder.Dependencies["r"] = ["x"];
        builder.Tables["t"] = [7];
        // Build also appends the review bundle's bytes to the container, so the container may be
        // read out only after this call.
        var section = builder.AddBundle("r.9", r).Build(container);
        p = 0;
        Assert.True(XBuffer.ReadBool(section, ref p));
        var baseOffset = XBuffer.ReadInt(section, ref p);
        Assert.Equal(new byte[] { 5, 6 }, XBuffer.ReadBytes(section, ref p));
        Assert.Equal((1, "r", 1, "x"), (XBuffer.ReadInt(section, ref p), XBuffer.ReadString(section, ref p), (int)XBuffer.ReadShort(section, ref p), XBuffer.ReadString(section, ref p)));
        Assert.Equal((1, "t"), (XBuffer.ReadInt(section, ref p), XBuffer.ReadString(section, ref p)));
        Assert.Equal(new byte[] { 7 }, XBuffer.ReadBytes(section, ref p));
        Assert.Equal((1, "r.9"), (XBuffer.ReadInt(section, ref p), XBuffer.ReadString(section, ref p)));
        // The section stores a bundle's position relative to its base offset, so the two are added
        // to find it in the container.
        var at = baseOffset + XBuffer.ReadInt(section, ref p);
        Assert.Equal(section.Length, p);
        Assert.Equal(r, container.ToArray()[at..(at + r.Length)]);
        // The review bundle lies in the container but is missing from its offsets, so the built-in
        // list made from them does not name it.
        Assert.Equal(new[] { "x.9" }, container.Offsets.Keys);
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

        // Run once without a review section and once with three bytes of one, since the first
        // field of the list depends on it.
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
            // The second bundle starts where the first ends, at a.Length: the container has no
            // header before the first and no padding between them.
            Assert.Equal(("en/b.9", PathUtil.GetMd5(b), a.Length), (XBuffer.ReadString(list, ref p), XBuffer.ReadString(list, ref p), XBuffer.ReadInt(list, ref p)));
            // The leading int is where the section starts, which is exactly where the reading of
            // the entries stopped, or 0 when there is none.
            Assert.Equal(section == null ? 0 : p, sectionAt);
            Assert.Equal(section ?? [], list[p..]);
        }

        Assert.Throws<ArgumentException>(() => container.Add("a.9", a));
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the nearest one that holds the solution file.
    /// It throws when none does, so a test run from outside the repository stops with a clear
    /// message and not with a missing sample.
    /// </summary>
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
