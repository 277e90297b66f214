using System.Collections;
using System.Text;
using Engine;

namespace Base;

/// <summary>
/// Fetches the remote documents of start-up and update over HTTP: requests queue by address and merge (the first
/// request's version and cache wish win), up to <see cref="MaxCorNum"/> worker routines fetch them on the main
/// thread, "?" + version is appended to each address, and a fetch whose progress stops for <see cref="TimeOut"/>
/// seconds fails. Small bodies can be kept in a disk cache (see <see cref="WWWCache"/>).
/// <para>
/// Main thread. The idle end of a worker, the stall time-out and the polling waits count real seconds, so a time
/// scale of 0 stops no fetch. A poll also ends as soon as its fetch is done. Every callback runs under its own
/// guard: one that throws is logged and the others still run.
/// </para>
/// </summary>
public sealed class WWWLoader
{
    internal const string DownloadText = "www下载：";
    internal const string VersionMismatchText = "已经有不同同版本号的www在加载了";
    internal const string FromCacheText = "从缓存读取 ";
    internal const string TimeOutText = "自定义超时>";
    internal const string CacheFallbackText = "cache 转从服务器拉";
    internal const string FilePrefix = "file://";

    /// <summary>Seconds without a waiting address after which a worker ends.</summary>
    internal const float IdleSeconds = 30f;

    /// <summary>Seconds between polls of a running fetch.</summary>
    internal const float PollSeconds = 0.1f;

    private static WWWLoader? singleton;

    /// <summary>The cache list's file name in the cache folder.</summary>
    public readonly string listName = "Qwix.Qwix";

    /// <summary>The largest body that is cached.</summary>
    public readonly long MaxCacheFileSize = 1048576;

    /// <summary>With <see cref="MaxCacheFileSize"/>, gives the most cache entries (10).</summary>
    public readonly long MaxCacheDiskSize = 10485760;

    /// <summary>The most worker routines.</summary>
    public readonly int MaxCorNum = 20;

    /// <summary>Seconds without progress after which a fetch fails.</summary>
    public readonly float TimeOut = 5f;

    private readonly Dictionary<string, loadInfo> loadingMap = new(StringComparer.Ordinal);
    private readonly LinkedList<string> loadingList = new();
    private readonly WWWCache cache;
    private bool m_usecache;
    private int nowCorNum;

    private WWWLoader()
    {
        cachePath = Platform.DataFolder + "/" + Platform.Identifier + "/";
        cache = new WWWCache(cachePath, listName, (int)(MaxCacheDiskSize / MaxCacheFileSize));
    }

    /// <summary>The loader, made on first use.</summary>
    public static WWWLoader Singleton => singleton ??= new WWWLoader();

    /// <summary>The cache folder: data folder + "/" + app identifier + "/".</summary>
    public string cachePath { get; }

    /// <summary>The cache switch; setting it true reads the cache list.</summary>
    public bool UseCache
    {
        get => m_usecache;
        set
        {
            m_usecache = value;
            if (value)
            {
                cache.Load();
            }
        }
    }

    /// <summary>Starts the fetches; the engine's web fetch unless a test gives another.</summary>
    internal Func<string, IWWWFetch> Fetcher { get; set; } = EngineWWWFetch.Get;

    /// <summary>Running worker routines.</summary>
    internal int WorkerCount => nowCorNum;

    /// <summary>Addresses waiting for a worker, first to be taken first.</summary>
    internal IEnumerable<string> Waiting => loadingList;

    /// <summary>Addresses requested and not yet answered.</summary>
    internal int PendingCount => loadingMap.Count;

    internal WWWCache Cache => cache;

    /// <summary>
    /// Queues a fetch of <paramref name="path"/>, or joins the pending one for it. <paramref name="callback"/> gets
    /// (path, true, body) or (path, false, null); <paramref name="onUpdate"/> gets (path, progress, 0) while it runs
    /// and (path, 1, 0) at a good end. A non-empty <paramref name="version"/> is appended as "?" + version and keys
    /// the cache; <paramref name="priority"/> queues the address before every waiting one.
    /// </summary>
    public void Download(string path, Action<string, bool, byte[]?>? callback, Action<string, float, ulong>? onUpdate, string version = "", bool fromCache = false, bool priority = false)
    {
        path ??= string.Empty;
        version ??= string.Empty;
        cache.Load();
        if (loadingMap.TryGetValue(path, out var pending))
        {
            pending.cmpCb += callback;
            pending.updateCb += onUpdate;
            if (pending.version != version)
            {
                Debuger.Err(VersionMismatchText, pending.version);
            }

            return;
        }

        var info = ClassCacheManager.New<loadInfo>(null);
        info.cmpCb = callback;
        info.updateCb = onUpdate;
        info.version = version;
        info.useCache = fromCache;
        loadingMap[path] = info;
        if (priority)
        {
            loadingList.AddFirst(path);
        }
        else
        {
            loadingList.AddLast(path);
        }

        var manager = RoutineManager.Singleton;
        if (nowCorNum < MaxCorNum && nowCorNum < loadingList.Count && manager != null)
        {
            manager.startRoutine(worker());
        }
    }

    /// <summary>Fetches the body: <paramref name="callback"/> gets it, or null on failure. No callback, no fetch.</summary>
    public void DownLoad(string path, Action<byte[]?>? callback, string version = "")
    {
        if (callback == null)
        {
            return;
        }

        Download(path, (_, ok, body) => callback(ok ? body : null), null, version, false, false);
    }

    /// <summary>Fetches the body as UTF-8 text: <paramref name="callback"/> gets it, or null on failure. No callback, no fetch.</summary>
    public void DownLoad(string path, Action<string?>? callback, string version = "")
    {
        if (callback == null)
        {
            return;
        }

        Download(path, (_, ok, body) => callback(ok && body != null ? Encoding.UTF8.GetString(body) : null), null, version, false, false);
    }

    /// <summary>Deletes the cache list and every listed file, and forgets them.</summary>
    public void ClearCache() => cache.Clear();

    /// <summary>The same as <see cref="ClearCache"/>.</summary>
    public void clearCaheToMaxDiskSize() => cache.Clear();

    internal static void ResetForTests() => singleton = null;

    /// <summary>The address fetched for a path and version: "?" + version appended when the version is not empty.</summary>
    internal static string Address(string path, string version) => version.Length == 0 ? path : path + "?" + version;

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    private static void CallCmp(loadInfo info, string path, bool ok, byte[]? body)
    {
        if (info.cmpCb is not { } callbacks)
        {
            return;
        }

        foreach (var callback in Delegate.EnumerateInvocationList(callbacks))
        {
            try
            {
                callback(path, ok, body);
            }
            catch (Exception ex)
            {
                Debuger.Err(ex.Message, ex.StackTrace);
            }
        }
    }

    private static void CallUpdate(loadInfo info, string path, float progress)
    {
        if (info.updateCb is not { } callbacks)
        {
            return;
        }

        foreach (var callback in Delegate.EnumerateInvocationList(callbacks))
        {
            try
            {
                callback(path, progress, 0);
            }
            catch (Exception ex)
            {
                Debuger.Err(ex.Message, ex.StackTrace);
            }
        }
    }

    /// <summary>A worker: fetches waiting addresses one at a time; ends after <see cref="IdleSeconds"/> real seconds without one.</summary>
    private IEnumerator worker()
    {
        nowCorNum++;
        var idle = 0f;
        var poll = new WWWPoll();
        try
        {
            while (true)
            {
                if (loadingList.First is { } first)
                {
                    idle = 0f;
                    loadingList.RemoveFirst();

                    // Stepped here rather than started as a nested routine, and the next address is taken at once,
                    // so a worker spends no frame between two fetches.
                    var steps = fetch(first.Value, poll);
                    while (steps.MoveNext())
                    {
                        yield return steps.Current;
                    }

                    continue;
                }

                idle += GameTime.UnscaledDeltaTime;
                if (idle >= IdleSeconds)
                {
                    yield break;
                }

                yield return null;
            }
        }
        finally
        {
            nowCorNum--;
        }
    }

    /// <summary>Fetches one address (from the cache when it may) and answers its merged callbacks.</summary>
    private IEnumerator fetch(string path, WWWPoll poll)
    {
        if (Debuger.IsWorking())
        {
            Debuger.Log(DownloadText + path);
        }

        if (!loadingMap.TryGetValue(path, out var info))
        {
            yield break;
        }

        var version = info.version;
        var wantsCache = m_usecache && info.useCache;
        var key = wantsCache ? WWWCache.KeyOf(path) : null;
        if (key == listName)
        {
            // A body under the list's own name would overwrite the list.
            key = null;
        }

        var fromCache = false;
        IWWWFetch www;
        if (key != null && cache.Hit(key, version, path) is { } cached)
        {
            var url = FilePrefix + cached;
            www = Fetcher(url);
            fromCache = true;
            Debuger.Log(FromCacheText, url);
        }
        else
        {
            www = Fetcher(Address(path, version));
        }

        yield return poll.Arm(www, PollSeconds);
        var lastProgress = 0f;
        var lastBytes = 0L;
        var stallStart = GameTime.RealTimeAsDouble;
        while (true)
        {
            var progress = www.Progress;
            var bytes = www.ReceivedBytes;
            if (!Approximately(progress, lastProgress) || bytes != lastBytes)
            {
                lastProgress = progress;
                lastBytes = bytes;
                stallStart = GameTime.RealTimeAsDouble;
            }

            if (!www.IsDone && GameTime.RealTimeAsDouble - stallStart > TimeOut)
            {
                Debuger.Err(TimeOutText, TimeOut, path);
                loadingMap.Remove(path);
                CallCmp(info, path, false, null);
                www.Dispose();
                break;
            }

            CallUpdate(info, path, progress);

            // Done first: once it reads true the error is final, so a failure ending meanwhile is never taken for success.
            var ended = www.IsDone;
            var error = www.Error;
            if (error == null && !ended)
            {
                yield return poll.Arm(www, PollSeconds);
                continue;
            }

            if (error == null)
            {
                CallUpdate(info, path, 1f);
                loadingMap.Remove(path);
                var body = www.Bytes;
                CallCmp(info, path, true, body);
                if (key != null && m_usecache && !fromCache && body.LongLength <= MaxCacheFileSize)
                {
                    cache.Store(key, version, path, body);
                }

                www.Dispose();
                break;
            }

            if (!fromCache)
            {
                loadingMap.Remove(path);
                Debuger.Err(error + "\n" + path);
                CallCmp(info, path, false, null);
                www.Dispose();
                break;
            }

            Debuger.Err(CacheFallbackText, key, error);
            www.Dispose();
            fromCache = false;
            cache.Drop(key!);
            www = Fetcher(Address(path, version));
            lastProgress = 0f;
            lastBytes = 0L;
            stallStart = GameTime.RealTimeAsDouble;
        }

        poll.Clear();
        var finished = info;
        ClassCacheManager.Delete(ref finished);
    }
}
