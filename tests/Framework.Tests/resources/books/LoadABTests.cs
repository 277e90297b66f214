/*
 * Checks which source LoadAB takes a bundle from (review section, built-in container, update
 * folder, expansion file or download) and how waiting callbacks are served. Arrange sets up the
 * sources and versions, Record notes each delivery as name=source in got, and world collects the
 * requested downloads. A download does not end by itself: the test plays the downloader by calling
 * Ok or Failed on it. Sync requests are answered inside the call, while other deliveries may need
 * frames, which StepUntil and Step run.
 */
using Base;
using Base.Resource;
using Base.StartUp;
using Engine;

namespace Framework.Tests.Resources.Books;

public sealed class LoadABTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly SourceWorld world = new();
    private readonly List<string> got = new();

    public LoadABTests()
    {
        session.AddRoutineManager();
        ResFixtures.LogWorking();
    }

    public void Dispose() => session.Dispose();

    /// <summary>
    /// The values are powers of two so that a row can combine them. KnownMd5 and FullPackage are
    /// conditions rather than sources, and the expansion file is given by its version instead of a
    /// flag.
    /// </summary>
    [Flags]
    public enum Has
    {
        Nothing = 0,
        Review = 1,
        BuiltIn = 2,
        Update = 4,
        DamagedUpdate = 8,
        KnownMd5 = 16,
        FullPackage = 32,
    }

    /// <summary>
    /// A server version above the local one makes the update copy outdated. With server 2 and local
    /// 1, an expansion file at 2 or 3 is new enough and wins, while one at 1 leads to a download. A
    /// known digest or a full package keeps the update copy in spite of the versions. Review and
    /// built-in copies come before this comparison, as the row with 9 against 1 shows.
    /// </summary>
    public static TheoryData<Has, int, int, int, string> Precedence => new()
    {
        // sources, server version, local version, expansion file version (-1: not in it), delivered source
        { Has.Review | Has.BuiltIn | Has.Update, 5, -1, 5, "review" },
        { Has.Update, 2, -1, -1, "download" },
        { Has.Update, 2, 1, -1, "download" },
        { Has.Update, 2, 1, 1, "download" },
        { Has.Update, 2, 1, 2, "obb" },
        { Has.Update, 2, 1, 3, "obb" },
        { Has.Update | Has.KnownMd5, 2, 1, 2, "update" },
        { Has.Update | Has.FullPackage, 2, 1, 2, "update" },
        { Has.Update, 2, 2, 2, "update" },
        { Has.Update, -1, -1, -1, "update" },
        { Has.BuiltIn, 9, 1, 9, "builtin" },
        { Has.BuiltIn | Has.Update, -1, -1, -1, "update" },
        { Has.DamagedUpdate, 1, 1, 1, "obb" },
        { Has.DamagedUpdate, 1, 1, 0, "download" },
        { Has.Nothing, -1, -1, 0, "obb" },
        { Has.Nothing, -1, -1, -1, "download" },
    };

    [Theory]
    [MemberData(nameof(Precedence))]
    public void TheSourcesAreTakenInTheirOrder(Has has, int server, int local, int obb, string expected)
    {
        Arrange(has, server, local, obb);

        ABManager.Singleton.LoadAB("a", Record, ResPriority.Async);
        session.StepUntil(() => got.Count == 1 || world.Downloads.Count == 1);
        // The extra frames would reveal a second delivery or a download started after the bundle
        // was already delivered.
        session.Step(3);

        if (expected == "download")
        {
            Assert.Empty(got);
            Assert.Equal("a", Assert.Single(world.Downloads).Name);
            Assert.True(ABManager.Singleton.IsWaiting("a"));
        }
        else
        {
            Assert.Equal(["a=" + expected], got);
            Assert.Empty(world.Downloads);
            Assert.False(ABManager.Singleton.IsWaiting("a"));
        }
    }

    [Fact]
    public void TheBooksAreReadUnderTheLanguageFolderNameOnlyWhenNeitherHasThePlainName()
    {
        world.InObb("zh/a", 4);
        world.Apply();
        SourceWorld.InUpdateFolder("a");
        ResFixtures.LanguageCopies("zh", "a");
        // The books know the bundle as zh/a.9 alone, so server 4 is compared under that name. The
        // expansion file has zh/a at 4 as well and wins over the update copy.
        ABManager.Singleton.SetServerVersion("zh/a.9", string.Empty, 4);

        ABManager.Singleton.LoadAB("a", Record, ResPriority.Async);
        session.StepUntil(() => got.Count == 1);
        Assert.Equal(["a=obb"], got);

        // Once the plain name has its own version, the zh entry no longer counts. No expansion
        // copy exists under the plain name, so the request ends in a download.
        ABManager.Singleton.SetServerVersion("a", string.Empty, 1);
        ABManager.Singleton.LoadAB("a", Record, ResPriority.Async);
        session.StepUntil(() => got.Count == 2 || world.Downloads.Count > 0);
        Assert.Single(world.Downloads);
    }

    [Fact]
    public void ASyncRequestOnTheNewerRoadGetsTheLocalCopyAtOnceAndTheDownloadStillRuns()
    {
        Arrange(Has.Update, 2, 1, -1);

        ABManager.Singleton.LoadAB("a", Record, ResPriority.Sync);

        // No frame has run yet: the outdated copy is delivered within the call, and the entry is
        // gone although the download is still open.
        Assert.Equal(["a=update"], got);
        Assert.Contains(ABManager.ServerSyncText + ",a", Debuger.PendingTexts());
        var download = Assert.Single(world.Downloads);
        Assert.False(ABManager.Singleton.IsWaiting("a"));

        // The caller has already been served, so neither late report may call it again.
        download.Ok!("a", string.Empty);
        download.Failed!("a", string.Empty, null);
        session.Step(3);
        Assert.Single(got);
    }

    [Fact]
    public void ASyncRequestWithNoLocalCopyGetsNoneAtOnce()
    {
        Arrange(Has.Nothing, 2, -1, -1);

        ABManager.Singleton.LoadAB("a", Record, ResPriority.Sync);

        // A sync caller cannot wait for the download, so it is told at once that there is no
        // bundle.
        Assert.Equal(["a=none"], got);
        Assert.Single(world.Downloads);
    }

    [Theory]
    [InlineData(ResPriority.Async)]
    [InlineData(ResPriority.Slow)]
    public void ADownloadOnTheNewerRoadLoadsFromTheUpdateFolderAtTheRecordedPriority(ResPriority priority)
    {
        Arrange(Has.Nothing, 2, -1, -1);
        ABManager.Singleton.LoadAB("a", Record, priority);
        var download = Assert.Single(world.Downloads);

        // The file appears after the request, as a finished download would leave it, so the
        // delivery has to look in the update folder again.
        SourceWorld.InUpdateFolder("a");
        download.Ok!("a", string.Empty);
        // The report does not deliver by itself; the load from the update folder completes in a
        // later frame.
        Assert.Empty(got);

        session.StepUntil(() => got.Count == 1);
        Assert.Equal(["a=update"], got);
    }

    [Theory]
    [InlineData(ResPriority.Async)]
    [InlineData(ResPriority.Frame)]
    public void AFailedDownloadOnTheNewerRoadFallsBackToTheLocalCopy(ResPriority priority)
    {
        Arrange(Has.Update, 2, 1, -1);
        ABManager.Singleton.LoadAB("a", Record, priority);

        // The copy of version 1 was passed over for server version 2, but it is better than
        // nothing once the download fails.
        Assert.Single(world.Downloads).Failed!("a", string.Empty, null);

        session.StepUntil(() => got.Count == 1);
        Assert.Equal(["a=update"], got);
        Assert.Single(world.Downloads);
    }

    [Fact]
    public void AFailedNewerDownloadWithoutALocalCopyDeliversNoneAndNoSecondDownload()
    {
        Arrange(Has.Nothing, 2, -1, -1);
        ABManager.Singleton.LoadAB("a", Record, ResPriority.Async);

        Assert.Single(world.Downloads).Failed!("a", string.Empty, null);

        session.StepUntil(() => got.Count == 1);
        Assert.Equal(["a=none"], got);
        // The fallback finds no local copy and has to end there; asking for another download could
        // repeat without end.
        Assert.Single(world.Downloads);
    }

    [Fact]
    public void AFailedDownloadNeverDeliversTheFetchedBody()
    {
        Arrange(Has.Nothing, -1, -1, -1);
        ABManager.Singleton.LoadAB("a", Record, ResPriority.Async);
        // With no newer server version the local sources are tried first, so the download starts
        // after some frames and not inside the call, as it does in the tests above.
        session.StepUntil(() => world.Downloads.Count == 1);
        var body = Bundle.LoadFromMemory(SourceWorld.Bundle("a.9", "unverified"));

        world.Downloads[0].Failed!("a", string.Empty, body);

        // The bundle handed over with the failure is dropped, and the callback gets none inside
        // the Failed call, without a frame.
        Assert.Equal(["a=none"], got);
    }

    /// <summary>
    /// The waiting entry is found whether or not the report carries .9. Just that suffix may be
    /// cut: losing .prefab as well would miss the entry.
    /// </summary>
    [Theory]
    [InlineData("ui.prefab", "ui.prefab.9")]
    [InlineData("ui.prefab", "ui.prefab")]
    [InlineData("hero", "hero")]
    public void TheDownloadersReportFindsTheWaitingCallbacksWhateverSuffixItCarries(string name, string reported)
    {
        Arrange(Has.Nothing, -1, -1, -1);
        ABManager.Singleton.LoadAB(name, Record, ResPriority.Async);
        session.StepUntil(() => world.Downloads.Count == 1);

        world.Downloads[0].Failed!(reported, string.Empty, null);

        Assert.Equal([name + "=none"], got);
        Assert.False(ABManager.Singleton.IsWaiting(name));
    }

    [Fact]
    public void AJoinWhileWaitingIsServedByTheSameDeliveryOnce()
    {
        Arrange(Has.Nothing, 2, -1, -1);
        ABManager.Singleton.LoadAB("a", Record, ResPriority.Async);
        ABManager.Singleton.LoadAB("a", (n, b) => got.Add("second " + SourceWorld.Source(b)), ResPriority.Async);
        // Both requests start a download, but their callbacks share one waiting entry.
        Assert.Equal(2, world.Downloads.Count);

        SourceWorld.InUpdateFolder("a");
        world.Downloads[0].Ok!("a", string.Empty);
        // The first report already covers both callbacks, so the second must not deliver again.
        // They run in the order in which they joined.
        world.Downloads[1].Ok!("a", string.Empty);
        session.StepUntil(() => got.Count == 2);
        session.Step(3);

        Assert.Equal(["a=update", "second update"], got);
    }

    [Fact]
    public void AThrowingCallbackStillLetsTheOthersRunAndRemovesTheEntry()
    {
        Arrange(Has.Update, -1, -1, -1);
        // The throwing callback is registered first, so Record is reached only if the exception is
        // caught for each callback. Its text then shows up in the log.
        ABManager.Singleton.LoadAB("a", (_, _) => throw new InvalidOperationException("boom"), ResPriority.Async);
        ABManager.Singleton.LoadAB("a", Record, ResPriority.Async);

        session.StepUntil(() => got.Count == 1);

        Assert.Equal(["a=update"], got);
        Assert.False(ABManager.Singleton.IsWaiting("a"));
        Assert.Contains(Debuger.PendingTexts(), t => t.StartsWith("boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// The order matters: built-in, review, expansion and digest entries are collected in world and
    /// must be there before Apply, while update files and versions are written after it.
    /// </summary>
    private void Arrange(Has has, int server, int local, int obb)
    {
        if (has.HasFlag(Has.BuiltIn))
        {
            world.BuiltIn("a");
        }

        if (has.HasFlag(Has.Review))
        {
            world.InReview("a");
        }

        // Zero is a valid version for a bundle in the expansion file; a negative number means it
        // is not in there.
        if (obb >= 0)
        {
            world.InObb("a", obb);
        }

        if (has.HasFlag(Has.KnownMd5))
        {
            world.Md5Only["a.9"] = "0123456789ABCDEF0123456789ABCDEF";
        }

        world.Apply();
        LocalConfig.Singleton.FullPackage = has.HasFlag(Has.FullPackage);
        if (has.HasFlag(Has.Update))
        {
            SourceWorld.InUpdateFolder("a");
        }

        if (has.HasFlag(Has.DamagedUpdate))
        {
            // Three bytes that form no bundle make the file exist but fail to load, so the next
            // source has to step in.
            SourceWorld.InUpdateFolder("a", [1, 2, 3]);
        }

        SourceWorld.Versions("a", server, local);
    }

    /// <summary>
    /// Writing the source next to the name lets one comparison check the callback name, the origin
    /// and the number of deliveries.
    /// </summary>
    private void Record(string name, Bundle? bundle) => got.Add(name + "=" + SourceWorld.Source(bundle));
}
