/*
 * Drives ABDownLoader against a local HTTP server and checks what is requested, written to disk
 * and answered. Offer lists a bundle with the loader and maps its body on the server; Load takes
 * callbacks that append a line to calls, and RunUntil steps frames until the expected state is
 * reached. Finished writes go through OnWriteComplete into both calls and written, so one list
 * shows their order against the answers. Downloads and writes go on in the background, so tests
 * hold them with task and event gates where the order matters.
 */
using Base;
using Base.Resource;
using Engine;

namespace Framework.Tests.Resources;

public sealed class ABDownLoaderTests : IDisposable
{
    /// <summary>
    /// Real time limit for a wait, so that a download that never ends fails the test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly LoopbackHttpServer server = new();
    private readonly ABDownLoader loader;
    private readonly List<string> calls = new();
    private readonly List<string> written = new();

    public ABDownLoaderTests()
    {
        session.AddRoutineManager();
        loader = ABDownLoader.Singleton;
        // The loader puts the bundle's version into {0} and adds folder, name and a query after
        // it, as in /7/zh/ui.prefab.9?7.
        loader.SetDownLoadServers([server.Url("/{0}/")]);
        loader.OnWriteComplete = key =>
        {
            written.Add(key);
            calls.Add("wrote " + key);
        };
        loader.SetDownloadEnable(true);
    }

    public void Dispose()
    {
        session.Dispose();
        server.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_listed_bundle_downloads_from_its_exact_address_into_its_own_folder(bool writerThread)
    {
        loader.WriteFileInBackThread = writerThread;
        var plain = Offer("hero", "", Body(1));
        // Listed with .9 but asked for as ui.prefab below: a name with a dot is looked up with .9
        // added, and the answer carries that longer name.
        var language = Offer("ui.prefab.9", "zh", Body(2));

        loader.Load("hero", Succeeded("a"), Failed("a"), true);
        loader.Load("hero", Succeeded("b"), Failed("b"), false);
        loader.Load("ui.prefab", Succeeded("c"), Failed("c"), false);
        // Two writes and three answers.
        RunUntil(() => calls.Count == 5);

        // The two requests for hero share one download.
        Assert.Equal(2, server.Requests.Count);
        Assert.Contains("GET /7/hero.9?7", server.Requests);
        Assert.Contains("GET /7/zh/ui.prefab.9?7", server.Requests);
        // The write is reported before either answer, so the file is in place when a caller hears
        // ok.
        Assert.Equal(["wrote hero", "ok a hero ", "ok b hero "], calls.Where(c => c.Contains("hero")));
        Assert.Equal(["wrote zh/ui.prefab.9", "ok c ui.prefab.9 zh"], calls.Where(c => c.Contains("ui.prefab")));
        Assert.Equal(plain, File.ReadAllBytes(PathUtil.abBackPath + "hero.9"));
        Assert.Equal(language, File.ReadAllBytes(PathUtil.abBackPath + "zh/ui.prefab.9"));
        Assert.True(loader.IsFree);
        Assert.Equal(["hero.9", "zh"], Directory.GetFileSystemEntries(PathUtil.abBackPath).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// The comparison is exact: a wrong digest fails, and so do the right one in lower case and the
    /// right one without its last digit.
    /// </summary>
    public static TheoryData<string> WrongDigests() => new()
    {
        "00000000000000000000000000000000",
        PathUtil.GetMd5(Body(3)).ToLowerInvariant(),
        PathUtil.GetMd5(Body(3))[..31],
    };

    [Theory]
    [MemberData(nameof(WrongDigests))]
    public void A_body_that_fails_its_digest_is_never_stored_or_handed_on(string md5)
    {
        Offer("hero", "", Body(3), md5: md5);
        // This callback throws, and the second request must still be answered; the exception ends
        // up in the log.
        loader.Load("hero", Succeeded("a"), (_, _, _) => throw new InvalidOperationException("first failure callback"), false);
        loader.Load("hero", Succeeded("b"), Failed("b"), false);
        RunUntil(() => calls.Count == 1);
        // A few more frames give a late or repeated answer the chance to show up.
        session.Step(3, 0);

        Assert.Equal(["failed b hero  no bundle"], calls);
        Assert.Empty(written);
        Assert.False(Directory.Exists(PathUtil.abBackPath) && Directory.EnumerateFileSystemEntries(PathUtil.abBackPath).Any());
        var errors = session.Engine.Logged(LogKind.Error);
        Assert.Contains(errors, e => e.StartsWith("downloaded bundle failed its MD5 check: ", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("first failure callback", StringComparison.Ordinal));
        Assert.True(loader.IsFree);
    }

    [Fact]
    public void A_failed_write_leaves_no_file_and_answers_failure()
    {
        Offer("hero", "", Body(4));
        // A directory with the file's name makes the write fail after a good download.
        Directory.CreateDirectory(PathUtil.abBackPath + "hero.9");
        loader.Load("hero", Succeeded("a"), Failed("a"), false);
        RunUntil(() => calls.Count == 1);

        Assert.Equal(["failed a hero  no bundle"], calls);
        Assert.False(File.Exists(PathUtil.abBackPath + "hero.9"));
        Assert.Equal(["hero.9"], Directory.GetFileSystemEntries(PathUtil.abBackPath).Select(Path.GetFileName));
        Assert.Contains(session.Engine.Logged(LogKind.Error), e => e.StartsWith("downloaded bundle could not be written: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// In the last three rows the name is on the list, so the refusal comes from the path check and
    /// not from a missing entry. The first row also shows that a name with a dot is reported with
    /// .9 added.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Refusals() => new()
    {
        // asked for, listed name, listed folder, answer, logged error
        { "absent.prefab", "other.9", "", "failed a absent.prefab.9  no bundle", "abdownloader列表中不包含资源,absent.prefab.9" },
        { "../GameLogic.dll", "../GameLogic.dll.9", "", "failed a ../GameLogic.dll.9  no bundle", PathUtil.UnsafeNameText + "../GameLogic.dll.9" },
        { "hero", "hero", "..", "failed a hero .. no bundle", PathUtil.UnsafeNameText + "../hero" },
        { "hero", "hero", "zh/../..", "failed a hero zh/../.. no bundle", PathUtil.UnsafeNameText + "zh/../../hero" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Unlisted_and_unsafe_requests_fail_at_once(string asked, string listed, string folder, string answer, string error)
    {
        Offer(listed, folder, Body(5));
        loader.Load(asked, Succeeded("a"), Failed("a"), false);

        // No frame has run: the failure comes from within Load, before a worker is started.
        Assert.Equal([answer], calls);
        Assert.True(Logged(error), error);
        Assert.True(loader.IsFree);
        Assert.Equal(0, loader.WorkerCount);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void With_downloads_disabled_a_listed_name_fails_with_its_folder_and_nothing_is_queued()
    {
        Offer("ui", "zh", Body(6));
        loader.SetDownloadEnable(false);
        loader.Load("ui", Succeeded("a"), Failed("a"), false);

        // The caller gave only the name, so the folder in the answer comes from the list.
        Assert.Equal(["failed a ui zh no bundle"], calls);
        Assert.True(loader.IsFree);
    }

    [Fact]
    public void An_http_error_fails_once_and_a_later_request_downloads_again()
    {
        // Listed but not mapped on the server, so the fetch ends in a 404.
        loader.AddFile(Entry("hero", "", Body(7)));
        loader.Load("hero", Succeeded("a"), Failed("a"), false);
        RunUntil(() => calls.Count == 1);
        Assert.Equal(["failed a hero  no bundle"], calls);
        Assert.Contains(session.Engine.Logged(LogKind.Error), e => e.StartsWith("HTTP 404 Not Found," + server.Url("/7/hero.9?7"), StringComparison.Ordinal));
        Assert.True(loader.IsFree);

        Offer("hero", "", Body(7));
        loader.Load("hero", Succeeded("b"), Failed("b"), false);
        RunUntil(() => calls.Count == 3);
        Assert.Equal(["failed a hero  no bundle", "wrote hero", "ok b hero "], calls);
    }

    [Fact]
    public void At_most_five_workers_run_and_an_important_request_goes_first()
    {
        var first = new TaskCompletionSource();
        var rest = new TaskCompletionSource();
        foreach (var name in "abcdefgh")
        {
            // Only a has its own gate, so one worker can be freed while the other four stay busy.
            Offer(name.ToString(), "", Body(name), release: name == 'a' ? first.Task : rest.Task);
        }

        foreach (var name in "abcdefg")
        {
            loader.Load(name.ToString(), Succeeded(name.ToString()), Failed(name.ToString()), false);
        }

        Assert.True(SpinWait.SpinUntil(() => server.Requests.Count == 5, Bound));
        Assert.Equal(5, loader.WorkerCount);
        // Five of the seven requests went out; f and g wait in the order they were asked for.
        Assert.Equal(["f", "g"], loader.Waiting.Select(f => f.resName));
        loader.Load("h", Succeeded("h"), Failed("h"), true);
        Assert.Equal(["h", "f", "g"], loader.Waiting.Select(f => f.resName));

        first.SetResult();
        RunUntil(() => calls.Contains("ok a a "));
        RunUntil(() => server.Requests.Count == 6);
        // The worker freed by a took h, which had been put ahead of f and g.
        Assert.Equal("GET /7/h.9?7", server.Requests.Last());
        Assert.Equal(["f", "g"], loader.Waiting.Select(f => f.resName));

        rest.SetResult();
        RunUntil(() => calls.Count(c => c.StartsWith("ok", StringComparison.Ordinal)) == 8);
        // Workers stay when the queue runs empty, so the count does not fall.
        Assert.Equal(5, loader.WorkerCount);
        Assert.True(loader.IsFree);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_worker_fetches_on_while_its_write_is_pending_unless_the_writer_is_behind(bool writerBehind)
    {
        ABDownLoader.MaxWorkerNum = 1;
        if (writerBehind)
        {
            // With a limit of 0, a single pending write is enough to keep the worker from fetching
            // the next bundle.
            loader.WriteBacklogLimit = 0;
        }

        // Stays open once set, so it holds the first write and lets later ones pass.
        using var gate = new ManualResetEventSlim();
        var writes = 0;
        loader.BeforeWrite = _ =>
        {
            // Counted with Interlocked because the hook can run on another thread while the test
            // reads the count.
            Interlocked.Increment(ref writes);
            gate.Wait(Bound);
        };
        Offer("a", "", Body(15));
        Offer("b", "zh", Body(16));
        loader.Load("a", Succeeded("a"), Failed("a"), false);
        loader.Load("a", Succeeded("a2"), Failed("a2"), false);
        loader.Load("b", Succeeded("b"), Failed("b"), false);
        RunUntil(() => Volatile.Read(ref writes) == 1);

        if (writerBehind)
        {
            // Nothing signals that a fetch was held back, so ten frames without a second request
            // have to serve as proof.
            session.Step(10, 0);
            Assert.Single(server.Requests);
        }
        else
        {
            RunUntil(() => server.Requests.Count == 2);
        }

        // Neither the write nor its callers hear anything before the file is done, even when b has
        // already been requested.
        Assert.Empty(calls);
        Assert.False(loader.IsFree);
        gate.Set();
        RunUntil(() => calls.Count == 5);

        Assert.Equal(["wrote a", "ok a a ", "ok a2 a ", "wrote zh/b", "ok b b zh"], calls);
        Assert.Equal(["GET /7/a.9?7", "GET /7/zh/b.9?7"], server.Requests);
        Assert.True(loader.IsFree);
    }

    [Fact]
    public void Disabling_fails_the_pending_requests_once_and_enabling_resumes_the_waiting_ones()
    {
        ABDownLoader.MaxWorkerNum = 1;
        var gate = new TaskCompletionSource();
        Offer("a", "", Body(8), release: gate.Task);
        Offer("b", "zh", Body(9));
        loader.Load("a", Succeeded("a"), Failed("a"), false);
        loader.Load("b", Succeeded("b"), Failed("b"), false);
        Assert.True(SpinWait.SpinUntil(() => server.Requests.Count == 1, Bound));

        loader.SetDownloadEnable(false);
        // a is being fetched and b is waiting, yet both are answered without a frame being run.
        // The calls are sorted, so the order between the two is left open.
        Assert.Equal(["failed a a  no bundle", "failed b b zh no bundle"], calls.Order());
        gate.SetResult();
        RunUntil(() => written.Count == 1);
        session.Step(3, 0);
        Assert.Equal(["a"], written);
        // The fetch in flight runs to its end and its file is kept, but a's caller hears nothing
        // more: two failures and one write make three.
        Assert.Equal(3, calls.Count);
        // b stays on the waiting list though its first caller has been answered, so only b2 hears
        // of the download later.
        Assert.Equal(["b"], loader.Waiting.Select(f => f.resName));

        loader.SetDownloadEnable(true);
        loader.Load("b", Succeeded("b2"), Failed("b2"), false);
        RunUntil(() => written.Count == 2);
        session.Step(3, 0);
        Assert.Equal(["wrote zh/b", "ok b2 b zh"], calls.Skip(3));
        Assert.True(loader.IsFree);
    }

    [Fact]
    public void A_stalled_server_fails_the_request_and_frees_its_worker()
    {
        ABDownLoader.MaxWorkerNum = 1;
        Offer("slow", "", Body(10), silent: true);
        Offer("next", "", Body(11));
        loader.Load("slow", Succeeded("a"), Failed("a"), false);
        loader.Load("next", Succeeded("b"), Failed("b"), false);
        // The time jump below is meant for a running fetch, so the request has to reach the server
        // first.
        Assert.True(SpinWait.SpinUntil(() => server.Requests.Count == 1, Bound));

        // A single frame longer than the stall limit. RunUntil steps with no engine time, so this
        // frame alone can trip the limit.
        session.Step(1, loader.StallSeconds + 1);
        Assert.Equal(["failed a slow  no bundle"], calls);
        Assert.Contains(session.Engine.Logged(LogKind.Error), e => e.StartsWith("no data for 30 seconds: ", StringComparison.Ordinal));
        // One failure, one write and one answer: the only worker went on to the next bundle.
        RunUntil(() => calls.Count == 3);
        Assert.Equal(["wrote next", "ok b next "], calls.Skip(1));
    }

    [Fact]
    public void Clearing_while_a_download_runs_hangs_no_worker()
    {
        ABDownLoader.MaxWorkerNum = 2;
        var gate = new TaskCompletionSource();
        Offer("hero", "", Body(12), release: gate.Task);
        Offer("next", "", Body(13));
        loader.Load("hero", Succeeded("a"), Failed("a"), false);
        Assert.True(SpinWait.SpinUntil(() => server.Requests.Count == 1, Bound));
        // The clear leaves the loader free at once, though the server still holds back the first
        // body.
        loader.ClearAll();
        Assert.True(loader.IsFree);

        loader.SetDownloadEnable(true);
        loader.Load("hero", Succeeded("b"), Failed("b"), false);
        Assert.True(SpinWait.SpinUntil(() => server.Requests.Count == 2, Bound));
        gate.SetResult();

        // Clearing aborted the first fetch, so only the second one writes.
        RunUntil(() => written.Count == 1 && loader.IsFree);
        session.Step(3, 0);
        Assert.Equal(["failed a hero  no bundle", "ok b hero "], calls.Where(c => !c.StartsWith("wrote", StringComparison.Ordinal)));

        loader.Load("next", Succeeded("c"), Failed("c"), false);
        RunUntil(() => calls.Contains("ok c next "));
        // Neither worker was lost to the aborted fetch.
        Assert.Equal(2, loader.WorkerCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_request_after_a_clear_joins_the_write_still_pending_unless_its_file_changed(bool relisted)
    {
        ABDownLoader.MaxWorkerNum = 2;
        using var writer = new ManualResetEventSlim();
        var fetching = new TaskCompletionSource();
        var (old, other) = HoldAAtTheWriterAndBInItsFetch(writer, fetching.Task);
        loader.ClearAll();
        // The clear drops the running work but cannot take back a's write, so nothing counts as
        // running while the loader is still not free.
        Assert.Equal(0, loader.RunningCount);
        Assert.False(loader.IsFree);
        // Version 8 has another body and address but the same file name, a.9, so the old and the
        // new write go to one path.
        var newer = relisted ? Offer("a", "", Body(22), version: 8) : old;
        loader.SetDownloadEnable(true);
        loader.Load("a", Succeeded("a2"), Failed("a2"), false);
        loader.Load("b", Succeeded("b2"), Failed("b2"), false);
        // The third request is b's new fetch. a2 has left the waiting list without a request of
        // its own: it has joined the old write or is held until that write ends.
        RunUntil(() => server.Requests.Count == 3 && !loader.Waiting.Any());

        fetching.SetResult();
        writer.Set();
        RunUntil(() => calls.Contains("ok a2 a ") && calls.Contains("ok b2 b ") && loader.IsFree);
        session.Step(3, 0);

        // A changed file is fetched after the old write, so the newer copy is written last; the old copy, no longer
        // listed, never reaches the books, which would otherwise take the newer version for it until that second write.
        Assert.Equal(["failed a a  no bundle", "wrote a", "ok a2 a "], CallsAbout("a"));
        Assert.Equal(["failed b b  no bundle", "wrote b", "ok b2 b "], CallsAbout("b"));
        // Unchanged, a is requested once, since a2 takes the result of the pending write;
        // relisted, version 8 is fetched as well. Both lists are in ordinal order, so the order of
        // arrival does not matter.
        string[] requests = relisted ? ["GET /7/a.9?7", "GET /7/b.9?7", "GET /7/b.9?7", "GET /8/a.9?8"] : ["GET /7/a.9?7", "GET /7/b.9?7", "GET /7/b.9?7"];
        Assert.Equal(requests, server.Requests.Order(StringComparer.Ordinal));
        Assert.Equal(newer, File.ReadAllBytes(PathUtil.abBackPath + "a.9"));
        Assert.Equal(other, File.ReadAllBytes(PathUtil.abBackPath + "b.9"));
    }

    [Fact]
    public void A_copy_whose_list_entry_changed_while_it_was_written_never_reaches_the_books()
    {
        ABDownLoader.MaxWorkerNum = 2;
        using var writer = new ManualResetEventSlim();
        var fetching = new TaskCompletionSource();
        var (old, _) = HoldAAtTheWriterAndBInItsFetch(writer, fetching.Task);

        // The list now offers another copy of a, and nothing asks for it yet.
        Offer("a", "", Body(23), version: 8);
        writer.Set();
        fetching.SetResult();
        RunUntil(() => calls.Contains("ok a a ") && calls.Contains("ok b b ") && loader.IsFree);
        session.Step(3, 0);

        // The caller still gets ok for the copy it asked for, but no write is reported, because
        // the list now names version 8.
        Assert.Equal(["ok a a "], CallsAbout("a"));
        Assert.Equal(["wrote b", "ok b b "], CallsAbout("b"));
        Assert.Equal(old, File.ReadAllBytes(PathUtil.abBackPath + "a.9"));
    }

    [Fact]
    public void A_write_pending_across_a_clear_answers_no_request_that_did_not_join_it()
    {
        ABDownLoader.MaxWorkerNum = 1;
        using var writer = new ManualResetEventSlim();
        var fetching = new TaskCompletionSource();
        var (body, _) = HoldAAtTheWriterAndBInItsFetch(writer, fetching.Task);
        loader.ClearAll();

        // The one worker is busy with b again, so the new request of a waits in the list while a's old write ends.
        loader.SetDownloadEnable(true);
        loader.Load("b", Succeeded("b2"), Failed("b2"), false);
        RunUntil(() => server.Requests.Count == 3);
        loader.Load("a", Succeeded("a2"), Failed("a2"), false);
        writer.Set();
        RunUntil(() => written.Count == 1);
        session.Step(3, 0);
        // The old write is still reported, as the list entry has not changed, yet a2 hears
        // nothing: a request on the waiting list has not joined the write.
        Assert.Equal(["failed a a  no bundle", "failed b b  no bundle", "wrote a"], calls);
        Assert.Equal(["a"], loader.Waiting.Select(f => f.resName));

        fetching.SetResult();
        RunUntil(() => calls.Contains("ok a2 a ") && loader.IsFree);
        Assert.Equal(["failed a a  no bundle", "wrote a", "wrote a", "ok a2 a "], CallsAbout("a"));
        Assert.Equal(["failed b b  no bundle", "wrote b", "ok b2 b "], CallsAbout("b"));
        // a is fetched a second time, because its old write had ended before a worker came to a2.
        Assert.Equal(["GET /7/a.9?7", "GET /7/b.9?7", "GET /7/b.9?7", "GET /7/a.9?7"], server.Requests);
        Assert.Equal(body, File.ReadAllBytes(PathUtil.abBackPath + "a.9"));
    }

    [Fact]
    public void Without_an_address_template_the_request_fails_and_the_missing_template_is_logged()
    {
        loader.SetDownLoadServers(null);
        Offer("hero", "", Body(14));
        loader.Load("hero", Succeeded("a"), Failed("a"), false);
        // With no address to fetch from, the request must still end in an answer rather than stay
        // queued.
        RunUntil(() => calls.Count == 1);

        Assert.Equal(["failed a hero  no bundle"], calls);
        Assert.True(Logged("没有找到下载地址 > ABDownloader"));
    }

    /// <summary>
    /// The same seed gives the same bytes, so a body can be built again to compare or digest. The
    /// length grows with the seed, which makes bodies of different seeds differ in size too.
    /// </summary>
    private static byte[] Body(int seed)
    {
        var body = new byte[4096 + seed];
        new Random(seed).NextBytes(body);
        return body;
    }

    /// <summary>
    /// Without an md5 the digest is the right one for the body; a test passes its own only to make
    /// the check fail.
    /// </summary>
    private static FileEntry Entry(string name, string folder, byte[] body, string? md5 = null, int version = 7) =>
        new() { resName = name, folder = folder, version = version, size = body.Length, md5 = md5 ?? PathUtil.GetMd5(body) };

    /// <summary>Lists the entry with the downloader and serves its body at its address.</summary>
    private byte[] Offer(string name, string folder, byte[] body, string? md5 = null, Task? release = null, bool silent = false, int version = 7)
    {
        loader.AddFile(Entry(name, folder, body, md5, version));
        var key = folder.Length == 0 ? name : folder + "/" + name;
        // A key without a dot is served with .9 added, one with a dot as it stands: b in folder zh
        // is mapped at /7/zh/b.9?7. The query belongs to the mapped address, so a request has to
        // carry the version in both places.
        server.Map("/" + version + "/" + key + (key.Contains('.') ? "" : ".9") + "?" + version, new HttpRoute(body, Release: release, Silent: silent));
        return body;
    }

    /// <summary>
    /// An empty folder leaves a space at the end of the line, which the expected strings carry too.
    /// </summary>
    private Action<string, string> Succeeded(string who) => (name, folder) => calls.Add("ok " + who + " " + name + " " + folder);

    private Action<string, string, Bundle?> Failed(string who) =>
        (name, folder, bundle) => calls.Add("failed " + who + " " + name + " " + folder + " " + (bundle == null ? "no bundle" : "bundle"));

    /// <summary>
    /// Asks for "a" and "b" and returns their bodies once a's body is held at the writer (until <paramref name="writer"/>
    /// is set) and b's fetch waits for <paramref name="fetching"/> at the server.
    /// </summary>
    private (byte[] A, byte[] B) HoldAAtTheWriterAndBInItsFetch(ManualResetEventSlim writer, Task fetching)
    {
        var writes = 0;
        // The hook stays installed, but once writer is set later writes pass straight through. A
        // single worker is enough here, because it goes on to b while a's write is pending.
        loader.BeforeWrite = _ =>
        {
            Interlocked.Increment(ref writes);
            writer.Wait(Bound);
        };
        var a = Offer("a", "", Body(20));
        var b = Offer("b", "", Body(21), release: fetching);
        loader.Load("a", Succeeded("a"), Failed("a"), false);
        loader.Load("b", Succeeded("b"), Failed("b"), false);
        // Both conditions are needed: a's body at the writer does not yet mean that b's request
        // has reached the server.
        RunUntil(() => Volatile.Read(ref writes) == 1 && server.Requests.Count == 2);
        return (a, b);
    }

    /// <summary>The calls that name this bundle ("wrote KEY", "ok WHO NAME FOLDER", "failed WHO NAME FOLDER ..."), in order.</summary>
    private IEnumerable<string> CallsAbout(string name) =>
        calls.Where(c => c.Split(' ')[c.StartsWith("wrote ", StringComparison.Ordinal) ? 1 : 2] == name);

    /// <summary>True when this error line was logged (the log appends the stack).</summary>
    private bool Logged(string error) =>
        session.Engine.Logged(LogKind.Error).Exists(e => e == error || e.StartsWith(error + "\n", StringComparison.Ordinal));

    /// <summary>Runs frames that take no engine time until the condition holds, while downloads and writes go on in the background.</summary>
    private void RunUntil(Func<bool> done)
    {
        // The loader measures a stall in engine time, so frames of zero length do not trip that
        // limit however long this waits; the stopwatch bounds the wait in real time.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed < Bound)
        {
            session.Step(1, 0);
            Thread.Yield();
        }

        // Checked once more, so a condition met just at the limit still passes; the message shows
        // how far the calls got.
        Assert.True(done(), "not done in time; calls: " + string.Join(" | ", calls));
    }
}
