using System.Collections;
using System.Globalization;
using Engine;

namespace Base.Resource;

/// <summary>
/// Downloads single bundles that a downloadable file list describes, checks each against the list's MD5 and stores it
/// in the background folder, under the folder of its own list entry. Requests merge by key ("folder/name", or the name
/// alone without a folder); at most <see cref="MaxWorkerNum"/> download workers run as routines on the main thread,
/// important requests going to the front of the waiting list. One writer thread checks and writes the bodies.
/// <para>
/// Main thread, except the writer's jobs. A body that fails its check or its write is never handed on: the failure
/// callbacks get no bundle. A fetch that receives nothing for <see cref="StallSeconds"/> real seconds fails and frees
/// its worker. Every callback runs under its own guard.
/// </para>
/// </summary>
public class ABDownLoader
{
    internal const string NoServerText = "没有找到下载地址 > ABDownloader";
    internal const string SwitchText = "资源下载开关>";
    internal const string NotListedText = "abdownloader列表中不包含资源";

    /// <summary>The time-out the writer thread is started with.</summary>
    internal const long WriterStartTimeout = 600000;

    /// <summary>How long the writer's job waits for the next body before it gives its pass back (milliseconds).</summary>
    internal const int WriterLingerMs = 50;

    private const int WriterSleepMs = 10;
    private const float IdleSeconds = 1f;
    private const string KeySeparator = "/";

    private static ABDownLoader? singleton;

    /// <summary>Download address templates; only the first is used. "{0}" in it stands for the entry's version.</summary>
    public List<string> serverUrlList = new();

    /// <summary>Called with the key after each successful write, before the success callbacks. Main thread.</summary>
    public Action<string>? OnWriteComplete;

    /// <summary>Check and write on the writer thread (true) or at once on the main thread (false).</summary>
    public bool WriteFileInBackThread = true;

    private readonly ThreadHandler thHandler = new(WriterSleepMs);
    private readonly Dictionary<string, FileEntry> backFileMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, WriteInfo> writingMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoaderCb> loadingMap = new(StringComparer.Ordinal);
    private readonly LinkedList<FileEntry> toLoadList = new();
    private readonly object wirteLock = new();
    private readonly Queue<SaveInfo> saveQueue = new();
    private readonly Action<object?> writeQueued;
    private readonly Dictionary<string, WebFetch> runningMap = new(StringComparer.Ordinal);
    private bool writerScheduled;
    private int nowWorkerNum;

    // Raised by ClearAll: a download of an older generation ends without touching the pending requests.
    private int generation;

    protected ABDownLoader() => writeQueued = WriteQueued;

    /// <summary>The most download workers; process-wide.</summary>
    public static int MaxWorkerNum { get; set; } = 5;

    /// <summary>The downloader, made on first use.</summary>
    public static ABDownLoader Singleton => singleton ??= new ABDownLoader();

    /// <summary>Downloads are allowed. Setting it directly answers nothing; <see cref="SetDownloadEnable"/> fails the pending requests.</summary>
    public bool downloadEnable { get; set; }

    /// <summary>True when nothing waits, nothing is being written and no request is pending.</summary>
    public bool IsFree => toLoadList.Count == 0 && writingMap.Count == 0 && loadingMap.Count == 0;

    /// <summary>Real seconds without received data after which a fetch fails.</summary>
    public double StallSeconds { get; set; } = WebFetch.DefaultStallSeconds;

    /// <summary>Download workers started and still counted.</summary>
    internal int WorkerCount => nowWorkerNum;

    /// <summary>The entries waiting for a worker, in order.</summary>
    internal IEnumerable<FileEntry> Waiting => toLoadList;

    /// <summary>Body bytes received so far by the running fetches; a watchdog counts them as progress. Main thread.</summary>
    internal long RunningReceivedBytes
    {
        get
        {
            long sum = 0;
            foreach (var fetch in runningMap.Values)
            {
                sum += fetch.ReceivedBytes;
            }

            return sum;
        }
    }

    /// <summary>Fetches running now.</summary>
    internal int RunningCount => runningMap.Count;

    /// <summary>Replaces the address templates.</summary>
    public void SetDownLoadServers(List<string>? list) => serverUrlList = list ?? new List<string>();

    /// <summary>Enters every entry under its name; a later entry of the same name replaces an earlier one.</summary>
    public void SetFileList(IReadOnlyList<FileEntry>? fileList)
    {
        if (fileList == null)
        {
            return;
        }

        for (var i = 0; i < fileList.Count; i++)
        {
            AddFile(fileList[i]);
        }
    }

    /// <summary>Enters one entry under its name.</summary>
    public void AddFile(FileEntry? file)
    {
        if (file?.resName != null)
        {
            backFileMap[file.resName] = file;
        }
    }

    /// <summary>The first address template; empty (and logged) when there is none.</summary>
    public virtual string getDownloadUrl()
    {
        if (serverUrlList.Count == 0)
        {
            Debuger.Err(NoServerText);
            return string.Empty;
        }

        return serverUrlList[0] ?? string.Empty;
    }

    /// <summary>
    /// Requests one bundle. A name containing "." is looked up with ".9" appended. A name no list offers, an unsafe
    /// name or folder, and a request while downloads are disabled fail at once; otherwise the callbacks join the
    /// key's pending request, or a new one is queued (at the front when important).
    /// </summary>
    public void Load(string resName, Action<string, string>? onSuccess, Action<string, string, Bundle?>? onFailed, bool important)
    {
        var name = resName ?? string.Empty;
        if (name.Contains('.'))
        {
            name += PathUtil.abSuffix;
        }

        if (!backFileMap.TryGetValue(name, out var file))
        {
            Debuger.Err(NotListedText, name);
            LoaderCb.CallFailed(onFailed, name, string.Empty);
            return;
        }

        var folder = file.folder ?? string.Empty;
        if (!downloadEnable)
        {
            LoaderCb.CallFailed(onFailed, name, folder);
            return;
        }

        var key = Key(folder, name);
        if (!IsSafe(folder, name))
        {
            Debuger.Err(PathUtil.UnsafeNameText + key);
            LoaderCb.CallFailed(onFailed, name, folder);
            return;
        }

        if (loadingMap.TryGetValue(key, out var pending))
        {
            pending.Add(onSuccess, onFailed);
            return;
        }

        var callbacks = new LoaderCb(folder, name);
        callbacks.Add(onSuccess, onFailed);
        loadingMap[key] = callbacks;
        if (important)
        {
            toLoadList.AddFirst(file);
        }
        else
        {
            toLoadList.AddLast(file);
        }

        var manager = RoutineManager.Singleton;
        if (nowWorkerNum < MaxWorkerNum && manager != null)
        {
            manager.startRoutine(downloadResourceLimited());
        }
    }

    /// <summary>Switches downloads on or off; off fails every pending request once (the waiting list stays).</summary>
    public void SetDownloadEnable(bool value)
    {
        Debuger.Log(SwitchText + (value ? "True" : "False"));
        downloadEnable = value;
        if (value || loadingMap.Count == 0)
        {
            return;
        }

        var pending = new LoaderCb[loadingMap.Count];
        loadingMap.Values.CopyTo(pending, 0);
        foreach (var callbacks in pending)
        {
            var failed = callbacks.failedCb;
            callbacks.Clear();
            LoaderCb.CallFailed(failed, callbacks.Name, callbacks.Folder);
        }
    }

    /// <summary>
    /// Switches downloads off and forgets every waiting and pending request; running fetches are aborted, so a file
    /// queued again is never fetched twice at once. A body already being written is still written.
    /// </summary>
    public void ClearAll()
    {
        SetDownloadEnable(false);
        generation++;
        foreach (var fetch in runningMap.Values)
        {
            fetch.Abort();
        }

        runningMap.Clear();
        writingMap.Clear();
        toLoadList.Clear();
        loadingMap.Clear();
    }

    internal static void ResetForTests()
    {
        singleton?.thHandler.Stop();
        singleton = null;
        MaxWorkerNum = 5;
    }

    private static string Key(string folder, string name) => folder.Length == 0 ? name : folder + KeySeparator + name;

    /// <summary>True when the folder is one plain folder name (or empty) and the name stays inside the folder.</summary>
    private static bool IsSafe(string folder, string name) =>
        name.Length > 0 && PathUtil.IsSafeName(name) && PathUtil.IsSafeName(folder) && !folder.Contains('/');

    /// <summary>The entry's file in the background folder: under its own folder, with ".9" when the name has no ".".</summary>
    private static string BackPath(string folder, string name) =>
        PathUtil.abBackPath + (folder.Length == 0 ? string.Empty : folder + KeySeparator) + name + (name.Contains('.') ? string.Empty : PathUtil.abSuffix);

    /// <summary>A download worker: takes waiting entries one at a time while downloads are enabled; never ends.</summary>
    private IEnumerator downloadResourceLimited()
    {
        nowWorkerNum++;
        var idle = new IdleWait(this);
        while (true)
        {
            if (downloadEnable && toLoadList.First is { } first)
            {
                toLoadList.RemoveFirst();
                var file = first.Value;
                if (!writingMap.ContainsKey(Key(file.folder ?? string.Empty, file.resName)))
                {
                    yield return downloadResource(file);
                }

                continue;
            }

            idle.Until = GameTime.RealTimeAsDouble + IdleSeconds;
            yield return idle;
        }
    }

    /// <summary>Fetches one entry, has it checked and written, and answers the key's callbacks.</summary>
    private IEnumerator downloadResource(FileEntry file)
    {
        var folder = file.folder ?? string.Empty;
        var name = file.resName;
        var key = Key(folder, name);
        var version = file.version.ToString(CultureInfo.InvariantCulture);
        var address = PathUtil.GetServerPath(getDownloadUrl().Replace("{0}", version, StringComparison.Ordinal), key);
        if (address == null)
        {
            if (loadingMap.Remove(key, out var refused))
            {
                refused.Failed(name, folder);
            }

            yield break;
        }

        address += "?" + version;
        var started = generation;
        var fetch = WebFetch.Get(address);
        fetch.StallSeconds = StallSeconds;
        runningMap[key] = fetch;
        yield return fetch;
        if (started != generation)
        {
            fetch.Dispose();
            yield break;
        }

        runningMap.Remove(key);
        if (fetch.Error != null)
        {
            Debuger.Err(fetch.Error, address);
            if (loadingMap.Remove(key, out var failed))
            {
                failed.Failed(name, folder);
            }

            fetch.Dispose();
            yield return null;
            yield break;
        }

        if (!writingMap.TryGetValue(key, out var info))
        {
            info = new WriteInfo(wirteLock);
            writingMap[key] = info;
            Save(new SaveInfo(fetch.Bytes, file, BackPath(folder, name), info));
        }

        fetch.Dispose();
        yield return info;

        var result = info.Take();
        if (writingMap.TryGetValue(key, out var current) && ReferenceEquals(current, info))
        {
            writingMap.Remove(key);
        }

        LoaderCb? callbacks = null;
        if (started == generation)
        {
            loadingMap.Remove(key, out callbacks);
        }

        if (result == WriteInfo.Result_Success)
        {
            try
            {
                OnWriteComplete?.Invoke(key);
            }
            catch (Exception ex)
            {
                Debuger.Err(ex.Message, ex.StackTrace);
            }

            callbacks?.Succeeded(name, folder);
        }
        else
        {
            callbacks?.Failed(name, folder);
        }

        yield return null;
    }

    /// <summary>Hands a body to the writer thread, or writes it at once without <see cref="WriteFileInBackThread"/>.</summary>
    private void Save(SaveInfo job)
    {
        if (!WriteFileInBackThread)
        {
            Write(job);
            return;
        }

        thHandler.Start(WriterStartTimeout);
        lock (saveQueue)
        {
            saveQueue.Enqueue(job);
            if (writerScheduled)
            {
                Monitor.Pulse(saveQueue);
                return;
            }

            writerScheduled = true;
        }

        thHandler.PushHandler(writeQueued, null);
    }

    /// <summary>
    /// The writer thread's job: writes queued bodies one after another, and waits a little for the next one before it
    /// gives its pass back, so a stream of downloads is not held up by the thread's sleep between passes.
    /// </summary>
    private void WriteQueued(object? unused)
    {
        while (true)
        {
            SaveInfo? job;
            lock (saveQueue)
            {
                if (!saveQueue.TryDequeue(out job) && (!Monitor.Wait(saveQueue, WriterLingerMs) || !saveQueue.TryDequeue(out job)))
                {
                    writerScheduled = false;
                    return;
                }
            }

            Write(job);
        }
    }

    /// <summary>Checks and writes one body and records the result; never throws.</summary>
    private static void Write(SaveInfo job)
    {
        var result = WriteInfo.Result_SaveDisk_Failed;
        try
        {
            result = BundleFileWrite.VerifyAndWrite(job.data, job.file.md5, job.diskPath);
        }
        catch (Exception ex)
        {
            Debuger.Err(ex.ToString());
        }
        finally
        {
            job.data = Array.Empty<byte>();
            job.Info.Record(result);
        }
    }

    /// <summary>An idle worker's wait: over after its time, or as soon as an entry waits while downloads are enabled.</summary>
    private sealed class IdleWait : IAwaitable
    {
        private readonly ABDownLoader owner;

        internal IdleWait(ABDownLoader owner) => this.owner = owner;

        internal double Until { get; set; }

        public bool IsDone => (owner.downloadEnable && owner.toLoadList.Count > 0) || GameTime.RealTimeAsDouble >= Until;
    }
}
