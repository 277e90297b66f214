/*
 * Drives the BackFileList singleton through list fetch, comparison, download start and watchdog,
 * on a headless session whose clock moves only when a test steps it. The scripted web answers the
 * list request, the version books in ABManager decide which bundles are still missing, and the
 * queue of ABDownLoader shows what was asked for. Most tests call ReadList first, then start the
 * download and step past its delays. The last two use a real loopback server, because they depend
 * on bytes arriving slowly or not at all.
 */
using Base;
using Base.Resource;
using Base.StartUp;
using Engine;

namespace Framework.Tests.StartUp;

public sealed class BackFileListTests : IDisposable
{
    private const string ListUrl = "http://cdn/backlist";

    /// <summary>
    /// Each entry is name, version, size and level. With "chinese" as the language, "english/hall"
    /// is dropped, and "old" is already local at version 2, which leaves 310 + 50 + 20 = 380 bytes
    /// to load.
    /// </summary>
    private static readonly (string, int, int, int)[] Files =
        [("english/hall", 5, 300, 1), ("shared", 4, 50, 0), ("chinese/hall", 5, 310, 1), ("top", 3, 20, 9), ("old", 2, 70, 5)];

    /// <summary>
    /// Initializers run in textual order, so the session has started before the singleton below is
    /// read.
    /// </summary>
    private readonly FileListFixture fx = new();
    private readonly BackFileList back = BackFileList.Singleton;

    public BackFileListTests()
    {
        back.SetUrlList([ListUrl]);
        back.SetDownloadUrl(["http://cdn/back/{0}/"]);
        // Registers "old" at version 2 and then moves it to the local book, so the same version in
        // the list does not count as newer.
        ABManager.Singleton.SetServerVersion("old", string.Empty, 2);
        ABManager.Singleton.RemoveServerToLocal("old");
    }

    public void Dispose() => fx.Dispose();

    [Fact]
    public void AListWithoutUrlsIsRetriedEveryTenSecondsAndAGoodOneIsKeptAndHandedToTheBundleDownloader()
    {
        // This answer is valid JSON but has no "urls" key, which is enough for the list to be
        // refused.
        fx.Web.Map(ListUrl, "{\"files\":[]}"u8.ToArray());
        var calls = 0;
        back.CheckUpdate(() => calls++, false);
        fx.Step(3);
        Assert.Single(fx.Web.Requests);
        Assert.StartsWith(ListUrl + "?", fx.Web.Requests[0]);
        Assert.Contains(BackFileList.ListFailedText, string.Join("\n", Debuger.PendingTexts()));
        Assert.False(back.IsFileListLoaded());

        // Three frames of 1/60 s plus 9.5 s stay just under ten seconds. The 0.6 s step further
        // down crosses the limit, so the good list must be mapped before it.
        fx.Step(1, 9.5);
        Assert.Single(fx.Web.Requests);
        fx.Web.Map(ListUrl, FileListFixture.List(true, Files));
        fx.Step(1, 0.6);
        fx.Step(3);

        Assert.Equal(2, fx.Web.Requests.Count);
        Assert.Equal(1, calls);
        Assert.True(back.IsFileListLoaded());
        Assert.Equal(["http://cdn/back/{0}/"], ABDownLoader.Singleton.serverUrlList);
    }

    [Fact]
    public void TheComparisonKeepsThisLanguageRegistersItAndCountsOnlyWhatIsNewer()
    {
        // Before a list is read the sizes are -1, which keeps "unknown" apart from "nothing to
        // load".
        Assert.Equal(-1, back.totalSize());
        Assert.Equal(-1, back.getLoadedSize());
        Assert.False(back.isAllLoaded());
        ReadList();

        Assert.Equal(310 + 50 + 20, back.totalSize());
        // The language folder is stripped from resName, and the entries keep the order of the list
        // until a start sorts them.
        Assert.Equal(["shared", "hall", "top"], back.FileList.Select(f => f.resName));
        Assert.Equal(5, ABManager.Singleton.GetServerVersion("hall", "chinese"));
        Assert.Equal(-1, ABManager.Singleton.GetServerVersion("hall", "english"));
        Assert.False(back.isAllLoaded());
    }

    [Fact]
    public void TheStartRequestsHighestLevelFirstAfterThreeSecondsAndASecondStartDoesNothing()
    {
        // Without workers no request leaves the queue, so Waiting shows exactly what was asked for
        // and in which order.
        ABDownLoader.MaxWorkerNum = 0;
        ReadList();
        back.BeginBackDownload();
        // Sorting happens at the call itself, by levels 9, 1 and 0, while the requests wait for
        // the delay.
        Assert.Equal(["top", "hall", "shared"], back.FileList.Select(f => f.resName));
        fx.Step(1, 2.9);
        Assert.Empty(ABDownLoader.Singleton.Waiting);

        fx.Step(1, 0.2);
        Assert.Equal(["top", "hall", "shared"], ABDownLoader.Singleton.Waiting.Select(f => f.resName));
        Assert.True(back.IsDownloading);
        back.BeginBackDownload();
        // Another full start delay passes; a second start that took effect would have had its
        // chance to queue again.
        fx.Step(1, 3.1);
        Assert.Equal(3, ABDownLoader.Singleton.Waiting.Count());
    }

    [Fact]
    public void TheWatchdogRestartsWithoutProgressWaitsFifteenSecondsOnLowStorageAndStopsWhenDone()
    {
        ABDownLoader.MaxWorkerNum = 0;
        ReadList();
        back.BeginBackDownload();
        fx.Step(1, 3.1);
        Assert.Equal(1, Lengths());

        // The first step finds the missing bytes, the second the same count: clear, switch on, ask again.
        fx.Step(1, 10);
        Assert.Equal(1, Lengths());
        Assert.Equal(3, ABDownLoader.Singleton.Waiting.Count());
        // Three waiting requests rather than six show that the old ones were cleared before the
        // bundles were queued again.
        fx.Step(1, 10);
        Assert.Equal(2, Lengths());
        Assert.True(ABDownLoader.Singleton.downloadEnable);
        Assert.Equal(3, ABDownLoader.Singleton.Waiting.Count());

        back.DiskLow = () => true;
        fx.Step(1, 10);
        Assert.Contains(BackFileList.LowDiskText, Debuger.PendingTexts());
        Assert.Empty(ABDownLoader.Singleton.Waiting);
        // Only 10 of the 15 seconds have passed, so the warning is still there once. The next 5.1
        // s complete the wait and bring the second one.
        fx.Step(1, 10);
        Assert.Single(Debuger.PendingTexts(), t => t == BackFileList.LowDiskText);
        fx.Step(1, 5.1);
        Assert.Equal(2, Debuger.PendingTexts().Count(t => t == BackFileList.LowDiskText));

        back.DiskLow = () => false;
        foreach (var name in new[] { "top", "shared" })
        {
            ABManager.Singleton.RemoveServerToLocal(name);
        }

        // The version book knows a language bundle by its folder and name, although its resName is
        // only "hall".
        ABManager.Singleton.RemoveServerToLocal("chinese/hall");
        fx.Step(1, 15);
        Assert.Contains(BackFileList.DoneText, Debuger.PendingTexts());
        Assert.Equal(0, back.CheckId);
        Assert.True(back.isAllLoaded());
    }

    [Fact]
    public void TheLoadedSizeIsCountedAtMostOnceEveryFiveFrames()
    {
        ReadList();
        Assert.Equal(0, back.getLoadedSize());
        ABManager.Singleton.RemoveServerToLocal("chinese/hall");
        // The first call counted 0, and two frames later that cached value is still returned.
        // After five more frames the size is counted again and includes the 310 bytes of "hall".
        fx.Step(2);
        Assert.Equal(0, back.getLoadedSize());
        fx.Step(5);
        Assert.Equal(310, back.getLoadedSize());
    }

    [Fact]
    public void AStartBeforeTheListArrivedBeginsOnceItArrives()
    {
        ABDownLoader.MaxWorkerNum = 0;
        // The early start leaves IsDownloading false but is remembered, so no second call is
        // needed after ReadList.
        back.BeginBackDownload();
        Assert.False(back.IsDownloading);
        ReadList();
        Assert.True(back.IsDownloading);
        fx.Step(1, 3.1);
        Assert.Equal(3, ABDownLoader.Singleton.Waiting.Count());
    }

    [Fact]
    public void ATricklingBundleIsNotAStall()
    {
        using var server = new LoopbackHttpServer();
        var body = FileListFixture.Body("shared", 256 * 1024);
        var md5 = PathUtil.GetMd5(body);
        // The address is the prefix with version 4 filled in, then the name with ".9" added, then
        // the version as query.
        server.Map("/back/4/shared.9?4", new HttpRoute(body, PieceDelayMs: 100));
        ReadList(server, ("shared", 4, body.Length, md5));
        var downloader = ABDownLoader.Singleton;
        back.BeginBackDownload();
        fx.Step(1, 3.1);
        // RunUntil steps frames of zero length, so real network time passes without moving the
        // watchdog's clock.
        fx.RunUntil(() => downloader.RunningReceivedBytes > 0);

        fx.Step(1, 10);

        // Read after the watchdog's step, so more than this is more than the step saw.
        var seen = downloader.RunningReceivedBytes;
        // The bundle may finish before more bytes are seen, hence the second condition; without it
        // the wait could time out.
        fx.RunUntil(() => downloader.RunningReceivedBytes > seen || downloader.RunningCount == 0);
        fx.Step(1, 10);
        fx.RunUntil(() => downloader.IsFree);

        // One request in total proves that the watchdog did not abort and ask again while bytes
        // were still arriving.
        Assert.Single(server.Requests);
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(PathUtil.abBackPath, "shared.9")));
    }

    [Fact]
    public void AStalledBundleIsAbortedBeforeItIsAskedForAgain()
    {
        using var server = new LoopbackHttpServer();
        var body = FileListFixture.Body("shared", 100_000);
        // The server sends 1000 bytes and then holds the connection, so the received count stops
        // changing.
        server.Map("/back/4/shared.9?4", new HttpRoute(body, HoldAfter: 1000));
        ReadList(server, ("shared", 4, body.Length, PathUtil.GetMd5(body)));
        var downloader = ABDownLoader.Singleton;
        back.BeginBackDownload();
        fx.Step(1, 3.1);
        fx.RunUntil(() => downloader.RunningReceivedBytes == 1000);

        // One check notes the byte count, and the next finds it unchanged and restarts the bundle.
        fx.Step(1, 10);
        fx.Step(1, 10);
        fx.RunUntil(() => server.Requests.Count == 2 && downloader.RunningReceivedBytes == 1000);

        // If the stalled transfer had not been aborted, two would be running now.
        Assert.Equal(1, downloader.RunningCount);
        Assert.False(File.Exists(Path.Combine(PathUtil.abBackPath, "shared.9")));
    }

    private static int Lengths() => Debuger.PendingTexts().Count(t => t.StartsWith(BackFileList.LengthText, StringComparison.Ordinal));

    /// <summary>
    /// Returns only after the callback of CheckUpdate has run, so the comparison is complete when a
    /// test goes on.
    /// </summary>
    private void ReadList()
    {
        fx.Web.Map(ListUrl, FileListFixture.List(true, Files));
        var listed = false;
        back.CheckUpdate(() => listed = true, false);
        fx.StepUntil(() => listed);
    }

    /// <summary>
    /// Lists a single bundle served by the loopback server. The JSON is built by hand because the
    /// MD5 must be that of the body the server sends, and a plain 1 under "urls" suffices for the
    /// list to be accepted.
    /// </summary>
    private void ReadList(LoopbackHttpServer server, (string Res, int Ver, int Size, string Md5) file)
    {
        back.SetDownloadUrl([server.Url("/back/{0}/")]);
        fx.Web.Map(ListUrl, System.Text.Encoding.UTF8.GetBytes(
            "{\"urls\":1,\"files\":[{\"res\":\"" + file.Res + "\",\"ver\":" + file.Ver + ",\"size\":" + file.Size + ",\"level\":0,\"md5\":\"" + file.Md5 + "\"}]}"));
        var listed = false;
        back.CheckUpdate(() => listed = true, false);
        fx.StepUntil(() => listed);
    }
}
