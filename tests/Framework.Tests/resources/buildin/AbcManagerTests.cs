/*
 * Checks how the packaged file list feeds three managers: ABManager answers digests, BibManager
 * serves bundles from the built-in container, and AbcManager serves the optional review section. A
 * test builds container bytes in memory, has ResFixtures.PackagedList write them out, and only
 * then touches the singletons, so they read the finished list. AbcManager gives nothing until
 * Init(true) has read a section. Debuger.PendingTexts holds the log texts, and comparing it whole
 * proves that nothing extra was logged.
 */
using Base;
using Base.Resource;
using ContentBuilder;
using Engine;

namespace Framework.Tests.Resources.BuildIn;

public sealed class AbcManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each case runs in its own session and
    /// Dispose ends it.
    /// </summary>
    private readonly FrameworkSession session = FrameworkSession.Start();

    public AbcManagerTests()
    {
        session.AddRoutineManager();
        ResFixtures.LogWorking();
    }

    public void Dispose() => session.Dispose();

    [Fact]
    public void TheListGivesTheDigestsOfBothListsAndTheContainersOffsetsAndALaterEntryWins()
    {
        var container = new ContainerBuilder();
        var a = ResFixtures.TextBundle("a.9", "built-in a");
        container.Add("pad.9", ResFixtures.TextBundle("pad.9"));
        container.Add("a.9", a);
        container.Add("en/B.9", ResFixtures.TextBundle("en/B.9"));
        // The extra digests stand before the container's own entries: "a.9" occurs in both and
        // must end with the container's digest, not "EARLIER". "far.9" has a digest only, so it
        // has no place in the container.
        var path = ResFixtures.PackagedList(container, null, new Dictionary<string, string> { ["a.9"] = "EARLIER", ["far.9"] = "FAR" });

        var books = ABManager.Singleton;

        Assert.Equal(PathUtil.GetMd5(a), books.GetForceFileMD5("a"));
        Assert.Equal("FAR", books.GetForceFileMD5("far"));
        // The lookup uses the lower-case name without its ending, although the entry was added as
        // "en/B.9".
        Assert.Equal(container.Md5s["en/B.9"], books.GetForceFileMD5("en/b"));
        Assert.Null(books.GetForceFileMD5("none"));
        Assert.Equal(path, BibManager.Singleton.BibPath);
        Assert.Equal("built-in a", BibManager.Singleton.LoadBundle("a")!.LoadAsset<TextAsset>("t")!.Text);
        // A digest alone does not make a bundle loadable: "far" has no offset, so BibManager does
        // not know it.
        Assert.False(BibManager.Singleton.Contains("far"));
        Assert.False(AbcManager.Singleton.Contains("a"));
        Assert.Empty(Debuger.PendingTexts());
    }

    /// <summary>
    /// Runs the same checks with the review bundles placed in the built-in container and in the
    /// expansion file. Only the path that BibPath reports should differ.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSectionGivesItsAssemblyTablesDependenciesAndBundlesAtBasePlusOffset(bool inExpansionFile)
    {
        var container = new ContainerBuilder();
        container.Add("a.9", ResFixtures.TextBundle("a.9", "built-in a"));
        var obb = new ContainerBuilder();
        // The padding moves the section's bundles away from the start of the expansion file, so a
        // reader that forgot to add the base offset would load the wrong bytes.
        obb.AddUnlisted(ResFixtures.TextBundle("obb padding"));
        var section = new ReviewSectionBuilder { InExpansionFile = inExpansionFile, Assembly = [1, 2, 3] };
        section.Dependencies["a"] = ["b"];
        section.Tables["t.bytes"] = [9, 8];
        section.AddBundle("a.9", ResFixtures.TextBundle("a.9", "review a")).AddBundle("r.9", ResFixtures.TextBundle("r.9", "review r"));
        // Build puts the review bundles into the container it is given, so both containers may be
        // turned into files only after this call.
        var bytes = section.Build(inExpansionFile ? obb : container);
        var builtIn = ResFixtures.PackagedList(container, bytes);
        var obbPath = ResFixtures.WriteFile(Path.Combine(session.Engine.Root, "main.obb"), obb.ToArray());
        ObbManager.Singleton.ObbFilePath = obbPath;
        var abc = AbcManager.Singleton;

        // Before Init each query answers null or false, even though the packaged list already
        // carries a section.
        Assert.Null(abc.GetDll());
        Assert.Null(abc.GetBean("t.bytes"));
        Assert.Null(abc.GetDependence("a"));
        Assert.False(abc.Contains("a"));

        abc.Init(true);

        Assert.Equal(inExpansionFile ? obbPath : builtIn, abc.BibPath);
        Assert.Equal(new byte[] { 1, 2, 3 }, abc.GetDll());
        Assert.Equal(new byte[] { 9, 8 }, abc.GetBean("t.bytes"));
        Assert.Null(abc.GetBean("other"));
        Assert.Equal(new[] { "b" }, abc.GetDependence("a"));
        // Names match with or without the ".9" ending.
        Assert.True(abc.Contains("a") && abc.Contains("r.9") && !abc.Contains("pad"));
        // "a" exists in both places with different text, so "review a" shows that the section's
        // offset was used and not the built-in one.
        Assert.Equal("review a", abc.LoadBundle("a")!.LoadAsset<TextAsset>("t")!.Text);
        string? queued = null;
        abc.LoadBundleAsync("r", (_, b) => queued = b?.LoadAsset<TextAsset>("t")?.Text, ResPriority.Async);
        // The queued load answers in a later frame, so the session must be stepped until the
        // callback has set the text.
        session.StepUntil(() => queued != null);
        Assert.Equal("review r", queued);
        Assert.False(BibManager.Singleton.Contains("r"));
        Assert.Equal(new[] { AbcManager.StartInitText }, Debuger.PendingTexts());
    }

    [Fact]
    public void ASectionInTheExpansionFileHasTheFileLocatedFirst()
    {
        // The platform, package name and version code must be in place before Init, because the
        // expected path is made from them: version 7 gives "main.7.com.example.game.obb" in the
        // package's obb folder.
        AndroidStandIn.Install();
        Platform.Kind = PlatformKind.Android;
        AndroidStandIn.PackageName = "com.example.game";
        AndroidStandIn.VersionCode = 7;
        var expected = AndroidStandIn.StorageFolder + "/Android/obb/com.example.game/main.7.com.example.game.obb";
        var container = new ContainerBuilder();
        var section = new ReviewSectionBuilder { InExpansionFile = true }.AddBundle("r.9", ResFixtures.TextBundle("r.9"));
        // The section is built into a throwaway container because no bundle is loaded here; only
        // the paths are compared.
        ResFixtures.PackagedList(container, section.Build(new ContainerBuilder()));

        // ObbFilePath was not set by the test, so Init itself has to have the file located before
        // it can take the path as BibPath.
        AbcManager.Singleton.Init(true);

        Assert.Equal(expected, ObbManager.Singleton.ObbFilePath);
        Assert.Equal(expected, AbcManager.Singleton.BibPath);
    }

    [Fact]
    public void InitSequences()
    {
        var container = new ContainerBuilder();
        var section = new ReviewSectionBuilder();
        section.AddBundle("r.9", ResFixtures.TextBundle("r.9"));
        // An empty dependency list must come back as an empty array, which differs from the null
        // given for a name without an entry.
        section.Dependencies["r"] = [];
        ResFixtures.PackagedList(container, section.Build(container));
        var abc = AbcManager.Singleton;

        abc.Init(true);
        // A second Init(true) changes nothing and logs nothing, so a single start text is pending
        // below.
        abc.Init(true);
        Assert.True(abc.Contains("r"));
        Assert.Null(abc.GetDll());
        Assert.Equal(new[] { AbcManager.StartInitText }, Debuger.PendingTexts());

        // Init(false) drops the tables that were read and logs NotUsedText; the bundle and its
        // dependencies are then unknown.
        abc.Init(false);
        Assert.False(abc.Contains("r"));
        Assert.Null(abc.GetDependence("r"));
        Assert.Null(abc.LoadBundle("r"));

        // Dropping the section is not final: Init(true) reads it again, which adds the third log
        // text.
        abc.Init(true);
        Assert.True(abc.Contains("r"));
        Assert.Equal(Array.Empty<string>(), abc.GetDependence("r"));
        Assert.Equal(new[] { AbcManager.StartInitText, AbcManager.NotUsedText, AbcManager.StartInitText }, Debuger.PendingTexts());
    }

    [Fact]
    public void WithoutASectionInitDoesNothingAndLogsNothing()
    {
        var container = new ContainerBuilder();
        container.Add("a.9", ResFixtures.TextBundle("a.9"));
        ResFixtures.PackagedList(container);

        // With no section to drop, Init(false) does not log NotUsedText either.
        AbcManager.Singleton.Init(false);
        AbcManager.Singleton.Init(true);

        Assert.False(AbcManager.Singleton.Contains("a"));
        Assert.True(BibManager.Singleton.Contains("a"));
        Assert.Empty(Debuger.PendingTexts());
    }

    [Fact]
    public void AMissingListGivesEmptyTablesAndRequestsStillWork()
    {
        // No list was written for this test, and Init still has to pass without a log text.
        AbcManager.Singleton.Init(true);

        Assert.False(AbcManager.Singleton.Contains("a"));
        Assert.Null(AbcManager.Singleton.GetDll());
        Assert.Null(ABManager.Singleton.GetForceFileMD5("a"));
        var answers = new List<string>();
        AbcManager.Singleton.LoadBundleAsync("a", (n, b) => answers.Add(n + "=" + (b == null ? "null" : "loaded")), ResPriority.Async);
        BibManager.Singleton.LoadBundleAsync("a", (n, b) => answers.Add(n + "=" + (b == null ? "null" : "loaded")), ResPriority.Async);
        // No frame is stepped before this check: an unknown name is answered with null inside the
        // call, even at Async priority.
        Assert.Equal(new[] { "a=null", "a=null" }, answers);
        Assert.Empty(Debuger.PendingTexts());
    }

    /// <summary>
    /// The number is how many leading bytes of the section are kept, so reading breaks off at four
    /// different depths.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(12)]
    [InlineData(20)]
    public void ADamagedSectionIsLoggedAndStaysInert(int cut)
    {
        var container = new ContainerBuilder();
        var section = new ReviewSectionBuilder { Assembly = [1, 2, 3, 4] };
        section.Dependencies["r"] = ["q"];
        section.AddBundle("r.9", ResFixtures.TextBundle("r.9"));
        var bytes = section.Build(container);
        ResFixtures.PackagedList(container, bytes[..cut]);

        AbcManager.Singleton.Init(true);

        // Nothing read before the break may show: bundles, assembly and dependencies all stay
        // empty.
        Assert.False(AbcManager.Singleton.Contains("r"));
        Assert.Null(AbcManager.Singleton.GetDll());
        Assert.Null(AbcManager.Singleton.GetDependence("r"));
        Assert.Equal(2, Debuger.PendingTexts().Count);
    }

    [Fact]
    public void AListThatBreaksOffKeepsTheDigestsReadAndLeavesTheContainerUninitialised()
    {
        var container = new ContainerBuilder();
        container.Add("a.9", ResFixtures.TextBundle("a.9"));
        ResFixtures.PackagedList(container, null, new Dictionary<string, string> { ["far.9"] = "FAR" });
        var listPath = Path.Combine(PackagedResources.Folder, PathUtil.BuildInFileListName);
        var list = File.ReadAllBytes(listPath);
        // Cutting the last three bytes leaves the early "far.9" digest readable but breaks the
        // list before its end. This must happen before the first use of a manager, which would
        // read the whole list.
        File.WriteAllBytes(listPath, list[..^3]);

        Assert.Equal("FAR", ABManager.Singleton.GetForceFileMD5("far"));
        Assert.False(BibManager.Singleton.Contains("a"));
        Assert.Single(Debuger.PendingTexts());
    }
}
