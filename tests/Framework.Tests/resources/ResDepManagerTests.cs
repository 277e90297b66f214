/*
 * Checks which dependency names and language marks end up loaded when packaged files, forced
 * overlays and the review section disagree. A test first lays out its files with Packages and
 * Overlay, then calls LoadDeps, then queries the manager, because a file written after the load
 * stays unseen until the next one. The manager, the force index and the path settings are
 * singletons or statics, so tests share them through the session that is started per test instance
 * and disposed after it.
 */
using Base;
using Base.Resource;
using Base.StartUp;
using ContentBuilder;
using Engine;

namespace Framework.Tests.Resources;

public sealed class ResDepManagerTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void OverlaysReplaceEntriesOfThePackageAndARepeatedNameKeepsItsLastEntry()
    {
        // The name ui/b is listed twice on purpose: the later entry replaces the earlier one
        // whole, giving y and z without x.
        Packages(Deps(("ui/a", ["ui/common"]), ("ui/b", ["x"]), ("ui/b", ["y", "z"]), ("ui/c", [])), null);
        Overlay("patch.dbytes", Deps(("ui/a", ["ui/common2"]), ("new", ["ui/a"])));
        // This name goes into the forced index with no file behind it, so the load has to pass
        // over it and still apply patch.dbytes.
        ForceManager.Singleton.AddUpdateFile("missing.dbytes");
        var deps = ResDepManager.Singleton;

        deps.LoadDeps(false);

        Assert.Equal(new[] { "ui/common2" }, deps.GetDependence("ui/a", false));
        Assert.Equal(new[] { "y", "z" }, deps.GetDependence("ui/b", false));
        // An entry with no dependencies gives an empty array, while an unknown name gives null, so
        // callers can tell the two apart.
        Assert.Equal(Array.Empty<string>(), deps.GetDependence("ui/c", false));
        Assert.Equal(new[] { "ui/a" }, deps.GetDependence("new", false));
        Assert.Null(deps.GetDependence("nothing", false));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    [InlineData(15)]
    public void ATruncatedPackageOrOverlayIsLoggedAndSkippedFileByFile(int keep)
    {
        ResFixtures.LogWorking();
        var good = Deps(("a", ["b"]), ("c", ["d", "e"]));
        // The dependency package is cut to 4, 9 or 15 bytes and the language package to 5, so both
        // end before their data does.
        Packages(good[..keep], DependencyPackages.Languages(["ui"], ["en"])[..5]);
        Overlay("bad.dbytes", good[..keep]);
        Overlay("good.dbytes", Deps(("x", ["y"])));
        Overlay("bad.lgbytes", [0, 0, 0, 9, 0]);
        Overlay("good.lgbytes", DependencyPackages.LanguageOverlay(["ui/t"]));
        var deps = ResDepManager.Singleton;

        deps.LoadDeps(false);

        // Nothing from the cut files may leak into the table, while the intact overlay x still
        // loads after the damaged one.
        Assert.Null(deps.GetDependence("a", false));
        Assert.Null(deps.GetDependence("c", false));
        Assert.Equal(new[] { "y" }, deps.GetDependence("x", false));
        Assert.False(deps.HasLanguage("en"));
        var skipped = Debuger.PendingTexts().Where(t => t.StartsWith(ResDepManager.SkippedText, StringComparison.Ordinal)).ToList();
        // Four files are damaged: the two packages, bad.dbytes and bad.lgbytes. The two good
        // overlays add no entry.
        Assert.Equal(4, skipped.Count);
        Assert.Contains(skipped, t => t.StartsWith(ResDepManager.SkippedText + "bad.dbytes", StringComparison.Ordinal));
        Assert.Contains(skipped, t => t.StartsWith(ResDepManager.SkippedText + PathUtil.BuildinDepConfName, StringComparison.Ordinal));
    }

    [Fact]
    public void ASecondLoadReappliesOverlaysButReadsThePackagesAgainOnlyWhenForced()
    {
        Packages(Deps(("a", ["old"])), DependencyPackages.Languages(["ui"], ["en"]));
        var deps = ResDepManager.Singleton;
        deps.LoadDeps(false);

        // A forced copy now stands in front of the packaged one, and a new overlay arrives.
        ResFixtures.WriteFile(PathUtil.GetForceABPath(PathUtil.BuildinDepConfName)!, ByteFiles.Zip(Deps(("a", ["new"])), PathUtil.ByteCode));
        ResFixtures.WriteFile(PathUtil.GetForceABPath(PathUtil.LanguageConfName)!, ByteFiles.Zip(DependencyPackages.Languages(["other"], ["ja"]), PathUtil.ByteCode));
        Overlay("late.dbytes", Deps(("b", ["c"])));
        // An unforced second load keeps the packaged data already read, so a stays at old and ja
        // stays unknown, yet it picks up the overlay that came in between.
        deps.LoadDeps(false);
        Assert.Equal(new[] { "old" }, deps.GetDependence("a", false));
        Assert.Equal(new[] { "c" }, deps.GetDependence("b", false));
        Assert.False(deps.HasLanguage("ja"));

        deps.LoadDeps(true);
        Assert.Equal(new[] { "new" }, deps.GetDependence("a", false));
        Assert.Equal(new[] { "c" }, deps.GetDependence("b", false));
        Assert.True(deps.HasLanguage("ja"));
        // The newly read language package lists ja alone, but en is still known: a forced load
        // adds languages and does not clear the earlier ones.
        Assert.True(deps.HasLanguage("en"));
    }

    [Fact]
    public void WithoutALanguagePackageOverlaysMarkNamesButNoBundleIsLanguageSpecific()
    {
        Packages(Deps(), null);
        Overlay("l.lgbytes", DependencyPackages.LanguageOverlay(["ui"]));
        // Even a language registered through the force index does not count while there is no
        // language package.
        ForceManager.Singleton.AddUpdateLanguage("en");
        PathUtil.resLanguage = "en";
        var deps = ResDepManager.Singleton;

        deps.LoadDeps(false);

        Assert.False(deps.HasLanguage("en"));
        Assert.False(deps.IsDefLanguage("ui", string.Empty));
        // With no language-specific bundle the path has no language folder, although resLanguage
        // is en.
        Assert.Equal(Platform.DataFolder + "/ab/ui.9", PathUtil.GetBackABPath("ui"));
    }

    /// <summary>
    /// The package lists en and chinese, and ja comes from the force index, so fr is unknown. The
    /// UI/Title row shows that names are matched with their case, and the empty language row gives
    /// the plain path.
    /// </summary>
    [Theory]
    [InlineData(false, "en", "chinese", "ui/title", true)]
    [InlineData(true, "en", "chinese", "ui/title", false)]
    [InlineData(false, "chinese", "chinese", "ui/title", false)]
    [InlineData(false, "fr", "chinese", "ui/title", false)]
    [InlineData(false, "ja", "chinese", "ui/title", true)]
    [InlineData(false, "en", "chinese", "ui/other", false)]
    [InlineData(false, "en", "chinese", "UI/Title", false)]
    [InlineData(false, "", "chinese", "ui/title", false)]
    public void ABundleIsLanguageSpecificOnlyOutsideReviewModeForAListedNonDefaultLanguage(bool review, string language, string defaultLanguage, string name, bool expected)
    {
        Packages(Deps(), DependencyPackages.Languages(["ui/title"], ["en", "chinese"]));
        ForceManager.Singleton.AddUpdateLanguage("ja");
        ResDepManager.Singleton.LoadDeps(false);
        ResourceSeams.IsUnderMarkHook = () => review;
        PathUtil.resLanguage = language;
        LanguageConfig.DefaultLanguage = defaultLanguage;

        Assert.Equal(expected, ResDepManager.Singleton.IsDefLanguage(name, "ignored"));
        // For en and ui/title the path ends in /ab/en/ui/title.9 when the bundle is
        // language-specific, and in /ab/ui/title.9 otherwise.
        Assert.Equal(Platform.DataFolder + "/ab/" + (expected ? language + "/" : string.Empty) + name + ".9", PathUtil.GetBackABPath(name));
    }

    [Fact]
    public void TheReviewModeSectionsDependenciesWinEvenWhenEmpty()
    {
        var container = new ContainerBuilder();
        container.Add(PathUtil.BuildinDepConfName, ByteFiles.Bundle(PathUtil.BuildinDepConfName, Deps(("a", ["b"]), ("c", ["d"]))));
        var section = new ReviewSectionBuilder();
        // The empty list is a real entry for a, which must hide the packaged b instead of falling
        // through to it.
        section.Dependencies["a"] = [];
        ResFixtures.PackagedList(container, section.Build(container));
        var deps = ResDepManager.Singleton;
        deps.LoadDeps(false);
        // Before Init the packaged answer holds. After it, the same name asked with true gives the
        // empty list, and c asked with false still comes from the package.
        Assert.Equal(new[] { "b" }, deps.GetDependence("a", false));

        AbcManager.Singleton.Init(true);

        Assert.Equal(Array.Empty<string>(), deps.GetDependence("a", true));
        Assert.Equal(new[] { "d" }, deps.GetDependence("c", false));
    }

    /// <summary>
    /// Entries travel as a sequence of pairs rather than a dictionary, so a test can pass the same
    /// name twice.
    /// </summary>
    private static byte[] Deps(params (string Name, string[] Deps)[] entries) =>
        DependencyPackages.Dependencies(entries.Select(e => KeyValuePair.Create(e.Name, e.Deps)));

    /// <summary>The packaged byte files in the built-in container; a null package is left out.</summary>
    private static void Packages(byte[]? deps, byte[]? languages)
    {
        var bundles = new List<(string, byte[])>();
        // Null leaves the package out, whereas Deps() with no arguments still packs a file that
        // has no entries.
        if (deps != null)
        {
            bundles.Add((PathUtil.BuildinDepConfName, ByteFiles.Bundle(PathUtil.BuildinDepConfName, deps)));
        }

        if (languages != null)
        {
            bundles.Add((PathUtil.LanguageConfName, ByteFiles.Bundle(PathUtil.LanguageConfName, languages)));
        }

        ResFixtures.BuiltInContainer(bundles.ToArray());
    }

    /// <summary>A forced overlay file (its zipped copy in the forced-update folder) listed in the forced files index.</summary>
    private static void Overlay(string name, byte[] bytes)
    {
        // Both steps are needed for an overlay to load: the zipped file in the forced folder and
        // its name in the index.
        ResFixtures.WriteFile(PathUtil.GetForceABPath(name)!, ByteFiles.Zip(bytes, PathUtil.ByteCode));
        ForceManager.Singleton.AddUpdateFile(name);
    }
}
