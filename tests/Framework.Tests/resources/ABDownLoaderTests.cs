using Base;
using Base.Resource;
using Engine;

namespace Framework.Tests.Resources;

public sealed class ABDownLoaderTests : IDisposable
{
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
        var language = Offer("ui.prefab.9", "zh", Body(2));

        loader.Load("hero", Succeeded("a"), Failed("a"), true);
        loader.Load("hero", Succeeded("b"), Failed("b"), false);
        loader.Load("ui.prefab", Succeeded("c"), Failed("c"), false);
        RunUntil(() => calls.Count == 5);

        Assert.Equal(2, server.Requests.Count);
        Assert.Contains("GET /7/hero.9?7", server.Requests);
        Assert.Contains("GET /7/zh/ui.prefab.9?7", server.Requests);
        Assert.Equal(["wrote hero", "ok a hero ", "ok b hero "], calls.Where(c => c.Contains("hero")));
        Assert.Equal(["wrote zh/ui.prefab.9", "ok c ui.prefab.9 zh"], calls.Where(c => c.Contains("ui.prefab")));
        Assert.Equal(plain, File.ReadAllBytes(PathUtil.abBackPath + "hero.9"));
        Assert.Equal(language, File.ReadAllBytes(PathUtil.abBackPath + "zh/ui.prefab.9"));
        Assert.True(loader.IsFree);
        Assert.Equal(["hero.9", "zh"], Directory.GetFileSystemEntries(PathUtil.abBackPath).Select(Path.GetFileName).Order());
    }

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
        loader.Load("hero", Succeeded("a"), (_, _, _) => throw new InvalidOperationException("first failure callback"), false);
        loader.Load("hero", Succeeded("b"), Failed("b"), false);
        RunUntil(() => calls.Count == 1);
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
        Directory.CreateDirectory(PathUtil.abBackPath + "hero.9");
        loader.Load("hero", Succeeded("a"), Failed("a"), false);
        RunUntil(() => calls.Count == 1);

        Assert.Equal(["failed a hero  no bundle"], calls);
        Assert.False(File.Exists(PathUtil.abBackPath + "hero.9"));
        Assert.Equal(["hero.9"], Directory.GetFileSystemEntries(PathUtil.abBackPath).Select(Path.GetFileName));
        Assert.Contains(session.Engine.Logged(LogKind.Error), e => e.StartsWith("downloaded bundle could not be written: ", StringComparison.Ordinal));
    }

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

        Assert.Equal(["failed a ui zh no bundle"], calls);
        Assert.True(loader.IsFree);
    }

    [Fact]
    public void An_http_error_fails_once_and_a_later_request_downloads_again()
    {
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
            Offer(name.ToString(), "", Body(name), release: name == 'a' ? first.Task : rest.Task);
        }

        foreach (var name in "abcdefg")
        {
            loader.Load(name.ToString(), Succeeded(name.ToString()), Failed(name.ToString()), false);
        }

        Assert.True(SpinWait.SpinUntil(() => server.Requests.Count == 5, Bound));
        Assert.Equal(5, loader.WorkerCount);
        Assert.Equal(["f", "g"], loader.Waiting.Select(f => f.resName));
        loader.Load("h", Succeeded("h"), Failed("h"), true);
        Assert.Equal(["h", "f", "g"], loader.Waiting.Select(f => f.resName));

        first.SetResult();
        RunUntil(() => calls.Contains("ok a a "));
        RunUntil(() => server.Requests.Count == 6);
        Assert.Equal("GET /7/h.9?7", server.Requests.Last());
        Assert.Equal(["f", "g"], loader.Waiting.Select(f => f.resName));

        rest.SetResult();
        RunUntil(() => calls.Count(c => c.StartsWith("ok", StringComparison.Ordinal)) == 8);
        Assert.Equal(5, loader.WorkerCount);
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
        Assert.Equal(["failed a a  no bundle", "failed b b zh no bundle"], calls.Order());
        gate.SetResult();
        RunUntil(() => written.Count == 1);
        session.Step(3, 0);
        Assert.Equal(["a"], written);
        Assert.Equal(3, calls.Count);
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
        Assert.True(SpinWait.SpinUntil(() => server.Requests.Count == 1, Bound));

        session.Step(1, loader.StallSeconds + 1);
        Assert.Equal(["failed a slow  no bundle"], calls);
        Assert.Contains(session.Engine.Logged(LogKind.Error), e => e.StartsWith("no data for 30 seconds: ", StringComparison.Ordinal));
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
        Assert.Equal(2, loader.WorkerCount);
    }

    [Fact]
    public void Without_an_address_template_the_request_fails_and_the_missing_template_is_logged()
    {
        loader.SetDownLoadServers(null);
        Offer("hero", "", Body(14));
        loader.Load("hero", Succeeded("a"), Failed("a"), false);
        RunUntil(() => calls.Count == 1);

        Assert.Equal(["failed a hero  no bundle"], calls);
        Assert.True(Logged("没有找到下载地址 > ABDownloader"));
    }

    private static byte[] Body(int seed)
    {
        var body = new byte[4096 + seed];
        new Random(seed).NextBytes(body);
        return body;
    }

    private static FileEntry Entry(string name, string folder, byte[] body, string? md5 = null) =>
        new() { resName = name, folder = folder, version = 7, size = body.Length, md5 = md5 ?? PathUtil.GetMd5(body) };

    /// <summary>Lists the entry with the downloader and serves its body at its address.</summary>
    private byte[] Offer(string name, string folder, byte[] body, string? md5 = null, Task? release = null, bool silent = false)
    {
        loader.AddFile(Entry(name, folder, body, md5));
        var key = folder.Length == 0 ? name : folder + "/" + name;
        server.Map("/7/" + key + (key.Contains('.') ? "" : ".9") + "?7", new HttpRoute(body, Release: release, Silent: silent));
        return body;
    }

    private Action<string, string> Succeeded(string who) => (name, folder) => calls.Add("ok " + who + " " + name + " " + folder);

    private Action<string, string, Bundle?> Failed(string who) =>
        (name, folder, bundle) => calls.Add("failed " + who + " " + name + " " + folder + " " + (bundle == null ? "no bundle" : "bundle"));

    /// <summary>True when this error line was logged (the log appends the stack).</summary>
    private bool Logged(string error) =>
        session.Engine.Logged(LogKind.Error).Exists(e => e == error || e.StartsWith(error + "\n", StringComparison.Ordinal));

    /// <summary>Runs frames that take no engine time until the condition holds, while downloads and writes go on in the background.</summary>
    private void RunUntil(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed < Bound)
        {
            session.Step(1, 0);
            Thread.Yield();
        }

        Assert.True(done(), "not done in time; calls: " + string.Join(" | ", calls));
    }
}
