/*
 * Runs the singleton WWWLoader against scripted fetches and compares its in-memory cache entries
 * with the files under its cache path. The constructor starts a session, adds the routine manager,
 * installs the fake fetcher and then turns the cache on, before a test requests anything. Most
 * tests go through Fetch, which starts a request, steps the session until its fetch shows up,
 * answers it and waits until the callback has run and no cache write is in flight. Tests that must
 * stop halfway call Download and answer the fetch by hand. Tests of a stored list write it to disk
 * first and then reset the singleton, so that a new loader reads it.
 */
using Base;
using Engine;

namespace Framework.Tests.Resources;

/// <summary>The web loader's disk cache: size limit, hits, damaged files and lists, the entry limit, shared file names.</summary>
public sealed class WWWCacheTests : IDisposable
{
    private const string Doc = "http://cdn.test/a/config.json";
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly FakeWWWFetcher fetcher;
    private readonly WWWLoader loader;
    /// <summary>
    /// One line per finished request, "ok" or "failed" plus the body length. Its count tells the
    /// waits below that a callback has run.
    /// </summary>
    private readonly List<string> calls = new();

    public WWWCacheTests()
    {
        session.AddRoutineManager();
        fetcher = FakeWWWFetcher.Install();
        loader = WWWLoader.Singleton;
        loader.UseCache = true;
    }

    public void Dispose() => session.Dispose();

    /// <summary>
    /// The limit is inclusive: 1024 * 1024 = 1048576 bytes are kept, one byte more is not. The
    /// refused body leaves no entry, no file and no list behind.
    /// </summary>
    [Theory]
    [InlineData(1048576, true)]
    [InlineData(1048577, false)]
    public void Bodies_up_to_one_mebibyte_are_cached(int size, bool cached)
    {
        Fetch(Doc, "7", Body(size, 1));

        Assert.Equal(cached, loader.Cache.Entries.ContainsKey("config.json"));
        Assert.Equal(cached, File.Exists(loader.cachePath + "config.json"));
        Assert.Equal(cached, File.Exists(loader.cachePath + loader.listName));
    }

    [Fact]
    public void A_hit_is_read_from_the_cached_file_without_the_network()
    {
        var body = Body(300, 2);
        Fetch(Doc, "7", body);
        // The null body leaves this fetch running, so the test can look at its address before
        // answering it.
        var hit = Fetch(Doc, "7", null);

        Assert.Equal(WWWLoader.FilePrefix + loader.cachePath + "config.json", hit.Url);
        Assert.Equal([Doc + "?7", hit.Url], fetcher.Urls);
        // The hit has to be finished first, since a new request for an address still in progress
        // would join it instead of starting a fetch.
        hit.Succeed(body);
        RunUntil(() => calls.Count == 2);

        // Read by the engine's own fetch, the cached file gives the body back.
        loader.Fetcher = EngineWWWFetch.Get;
        // Download is used here because the fake fetcher is no longer attached, and Fetch would
        // wait for a fetch the fake never records.
        Download(Doc, "7");
        RunUntil(() => calls.Count == 3);
        Assert.Equal("ok 300", calls[^1]);
    }

    /// <summary>
    /// Each row breaks one condition against the cached entry of 300 bytes, version 7. The second
    /// row keeps the file name config.json, so it finds the entry and must be turned away by its
    /// address; the third leaves a file one byte short.
    /// </summary>
    public static TheoryData<string, string, Action<string>> Misses() => new()
    {
        // address asked, version asked, what happens to the cached file first
        { Doc, "8", _ => { } },
        { "http://other.test/b/config.json", "7", _ => { } },
        { Doc, "7", file => File.WriteAllBytes(file, Body(299, 2)) },
        { Doc, "7", file => File.Delete(file) },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void A_request_goes_to_the_network_unless_version_address_and_size_match(string address, string version, Action<string> damage)
    {
        Fetch(Doc, "7", Body(300, 2));
        damage(loader.cachePath + "config.json");

        var second = Fetch(address, version, Body(10, 3));

        // A hit would carry the file prefix and no version, so this address proves that the
        // network was asked.
        Assert.Equal(address + "?" + version, second.Url);
    }

    [Fact]
    public void A_cached_file_that_cannot_be_read_falls_back_to_the_network_at_once()
    {
        Fetch(Doc, "7", Body(300, 2));
        // Fetch would answer the hit with success or leave it open; here it has to fail, so the
        // steps are taken by hand.
        Download(Doc, "7");
        session.Step(3);
        var hit = fetcher.Fetches[^1];
        Assert.StartsWith(WWWLoader.FilePrefix, hit.Url);
        hit.Fail("file not found");
        session.Step(2);

        Assert.True(session.LoggedError(WWWLoader.CacheFallbackText + ",config.json,file not found"));
        Assert.Equal(Doc + "?7", fetcher.Fetches[^1].Url);
        // The unreadable file is gone before the network has answered.
        Assert.False(File.Exists(loader.cachePath + "config.json"));
        fetcher.Fetches[^1].Succeed(Body(5, 4));
        // One call comes from the first fetch and one from the fallback. The failed hit is not
        // reported to the caller, whose single answer is the network's "ok 5".
        RunUntil(() => calls.Count == 2 && loader.Cache.WritesInFlight == 0);
        Assert.Equal("ok 5", calls[^1]);
        Assert.Equal(5, new FileInfo(loader.cachePath + "config.json").Length);
    }

    [Fact]
    public void An_eleventh_entry_clears_the_whole_cache()
    {
        for (var i = 0; i < 10; i++)
        {
            Fetch("http://cdn.test/doc" + i + ".json", "1", Body(10, i));
        }

        Assert.Equal(10, loader.Cache.Entries.Count);
        // The eleventh body is not kept either: the clearing leaves no entry, no list and no file,
        // rather than a cache holding just the newest one.
        Fetch("http://cdn.test/doc10.json", "1", Body(10, 10));

        Assert.Empty(loader.Cache.Entries);
        Assert.False(File.Exists(loader.cachePath + loader.listName));
        Assert.Empty(Directory.GetFiles(loader.cachePath));
    }

    /// <summary>
    /// Entries are keyed by file name, so both addresses write config.json. After the second one
    /// the first address misses again, although its name and version still match.
    /// </summary>
    [Fact]
    public void Two_addresses_with_one_file_name_share_an_entry_the_later_one_wins()
    {
        Fetch(Doc, "7", Body(10, 1));
        Fetch("http://other.test/b/config.json", "7", Body(20, 2));

        var entry = Assert.Single(loader.Cache.Entries).Value;
        Assert.Equal("http://other.test/b/config.json", entry.Url);
        Assert.Equal(Body(20, 2), File.ReadAllBytes(loader.cachePath + "config.json"));
        Assert.Equal(Doc + "?7", Fetch(Doc, "7", Body(1, 1)).Url);
    }

    /// <summary>
    /// The rows are text that is no JSON, valid JSON that is an object instead of an array, and an
    /// array cut off in the middle.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"name\":\"config.json\"}")]
    [InlineData("[{\"name\":\"config.json\",\"ver\":")]
    public void A_cache_list_that_cannot_be_read_is_deleted_and_fetching_goes_on(string list)
    {
        Directory.CreateDirectory(loader.cachePath);
        File.WriteAllText(loader.cachePath + loader.listName, list);
        WWWLoader.ResetForTests();
        var fresh = WWWLoader.Singleton;
        // The fetcher belongs to the loader instance, so the fresh loader gets its own. Its fetch
        // is never answered, which keeps the pending count at 1.
        fresh.Fetcher = url => new FakeWWWFetch(url);

        fresh.Download(Doc, null, null, "7", true);

        Assert.Equal(1, fresh.PendingCount);
        Assert.False(File.Exists(fresh.cachePath + fresh.listName));
        Assert.Contains(session.Engine.Logged(LogKind.Error), e => e.StartsWith(WWWCache.DamagedListText, StringComparison.Ordinal));
    }

    [Fact]
    public void Listed_names_that_would_leave_the_cache_folder_are_ignored_and_never_deleted()
    {
        var outside = Path.Combine(Platform.DataFolder, "keep.txt");
        File.WriteAllText(outside, "mine");
        Directory.CreateDirectory(loader.cachePath);
        // The first name climbs out of the cache folder, the second is harmless. Seeing ok.json
        // among the entries shows that the list was read and one name dropped, not the whole list.
        // No ok.json exists on disk, so ClearCache also meets an entry without a file.
        File.WriteAllText(loader.cachePath + loader.listName, "[{\"name\":\"../keep.txt\",\"ver\":\"1\"},{\"name\":\"ok.json\",\"ver\":\"1\"}]");
        WWWLoader.ResetForTests();

        WWWLoader.Singleton.UseCache = true;
        Assert.Equal(["ok.json"], WWWLoader.Singleton.Cache.Entries.Keys.Order());
        WWWLoader.Singleton.ClearCache();

        Assert.True(File.Exists(outside));
        Assert.False(File.Exists(loader.cachePath + loader.listName));
    }

    [Fact]
    public void A_throwing_callback_does_not_stop_the_caching()
    {
        loader.Download(Doc, (_, _, _) => throw new InvalidOperationException("broke"), null, "7", true);
        fetcher.Fetches[0].Succeed(Body(30, 5));
        // The wait is on the entry and not on calls, because this callback throws and records
        // nothing.
        RunUntil(() => loader.Cache.Entries.ContainsKey("config.json"));

        Assert.Contains(session.Engine.Logged(LogKind.Error), e => e.StartsWith("broke,", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows give the name of the list file itself, an empty name after the last slash, and a
    /// parent folder followed by a query.
    /// </summary>
    [Theory]
    [InlineData("http://cdn.test/Qwix.Qwix")]
    [InlineData("http://cdn.test/a/")]
    [InlineData("http://cdn.test/a/..?x=1")]
    public void Addresses_without_a_plain_file_name_or_named_like_the_list_are_never_cached(string address)
    {
        // A cached neighbour makes the list file exist, so a body stored under the list's name
        // would show up as damage to it.
        Fetch("http://cdn.test/keep.json", "1", Body(10, 1));
        Fetch(address, "1", Body(10, 2));

        Assert.Equal(["keep.json"], loader.Cache.Entries.Keys);
        // Qwix.Qwix is the list written for keep.json, not the fetched body. Ordinal order puts
        // the capital letter first.
        Assert.Equal(["Qwix.Qwix", "keep.json"], Directory.GetFiles(loader.cachePath).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Both switches must be on. The first request declines the cache while the loader allows it;
    /// the second asks for it while the loader has it off.
    /// </summary>
    [Fact]
    public void Nothing_is_cached_when_the_request_or_the_loader_does_not_want_it()
    {
        Download(Doc, "7", fromCache: false);
        fetcher.Fetches[^1].Succeed(Body(10, 1));
        RunUntil(() => calls.Count == 1);
        loader.UseCache = false;
        Fetch("http://cdn.test/b.json", "1", Body(10, 1));

        Assert.Empty(loader.Cache.Entries);
        Assert.Equal(0, loader.Cache.WritesInFlight);
    }

    /// <summary>
    /// The same size and seed give the same bytes again, so a test can rebuild the expected body
    /// instead of keeping it.
    /// </summary>
    private static byte[] Body(int size, int seed)
    {
        var body = new byte[size];
        new Random(seed).NextBytes(body);
        return body;
    }

    /// <summary>Requests an address, answers its fetch with the body (null: leaves it running) and waits for the cache to settle.</summary>
    private FakeWWWFetch Fetch(string address, string version, byte[]? body)
    {
        var before = calls.Count;
        Download(address, version);
        // Compares the last part of the address, since a hit is fetched from the cache path and
        // shares just the file name with the request. IsDone rules out an earlier, answered fetch
        // of the same name. For an address ending in a slash the part is empty and matches
        // whichever fetch is newest.
        RunUntil(() => fetcher.Fetches.Count > 0 && fetcher.Fetches[^1].Url.Contains(address.Split('/')[^1], StringComparison.Ordinal) && !fetcher.Fetches[^1].IsDone);
        var fetch = fetcher.Fetches[^1];
        if (body != null)
        {
            fetch.Succeed(body);
            // Waiting for the write as well as the callback lets tests check files and entries
            // right after this returns.
            RunUntil(() => calls.Count > before && loader.Cache.WritesInFlight == 0);
        }

        return fetch;
    }

    /// <summary>
    /// A missing body is recorded as -1, which keeps it apart from an empty one, recorded as 0.
    /// </summary>
    private void Download(string address, string version, bool fromCache = true) =>
        loader.Download(address, (_, ok, data) => calls.Add((ok ? "ok " : "failed ") + (data?.Length ?? -1)), null, version, fromCache);

    private void RunUntil(Func<bool> done) => session.RunUntilBackground(done, () => "calls: " + string.Join(" | ", calls));
}
