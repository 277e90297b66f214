using System.Collections;
using System.Globalization;
using Engine;
using Microsoft.Win32.SafeHandles;

namespace Base.Resource;

/// <summary>
/// Downloads single bundles that a downloadable file list describes, checks each against the list's MD5 and stores it
/// in the background folder, under the folder of its own list entry. Requests merge by key ("folder/name", or the name
/// alone without a folder); at most <see cref="MaxWorkerNum"/> download workers run as routines on the main thread,
/// important requests going to the front of the waiting list. One writer thread writes the bodies.
/// <para>
/// A worker hands each fetched body on and takes the next entry at once: the body's MD5 is checked on the thread pool
/// (so several bodies are hashed at a time), then the writer writes the bodies that passed, one after another, and one
/// answering routine on the main thread answers each key once its write has ended. While the bodies waiting for the
/// writer hold more than <see cref="WriteBacklogLimit"/> bytes, the workers start no new fetch.
/// </para>
/// <para>
/// <see cref="ClearAll"/> starts a new generation: it aborts the running fetches, so a file queued again is never
/// fetched twice at once, and a body of an older generation still being written is written but answers none of the
/// new requests, unless a new request of its key joined it (a key is never fetched while a body of it is being
/// written; one listed since with another MD5 is fetched once that write has ended, so the newer copy is written last).
/// </para>
/// <para>
/// Main thread, except the checks and the writer's jobs. A body that fails its check or its write is never handed on:
/// the failure callbacks get no bundle. A fetch that receives nothing for <see cref="StallSeconds"/> real seconds fails
/// and frees its worker. Every callback runs under its own guard.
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

    /// <summary>Bytes of bodies waiting for the writer above which the workers start no new fetch.</summary>
    internal const long DefaultWriteBacklogLimit = 32L << 20;

    /// <summary>The most replaced copies freed on the thread pool at a time; beyond it the writer frees them itself.</summary>
    private const int MaxReleasing = 64;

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
    private readonly Dictionary<string, SaveInfo> writingMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, WebFetch> runningMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoaderCb> loadingMap = new(StringComparer.Ordinal);
    private readonly LinkedList<FileEntry> toLoadList = new();
    private readonly object wirteLock = new();
    private readonly Queue<SaveInfo> saveQueue = new();
    private readonly Queue<SaveInfo> wroteQueue = new();
    private readonly Queue<SaveInfo> answerQueue = new();
    private readonly Action<object?> writeQueued;
    private readonly Action<object?> checkAndQueue;
    private readonly Action<SafeFileHandle> releaseReplaced;
    private readonly BacklogWait backlogWait;
    private readonly WroteWait wroteWait;
    private bool writerScheduled;
    private bool answering;
    private int nowWorkerNum;
    private int wroteCount;
    private long backlogBytes;
    private int releasing;

    // Raised by ClearAll: a download or write of an older generation answers no request made since.
    private int generation;

    protected ABDownLoader()
    {
        writeQueued = WriteQueued;
        checkAndQueue = CheckAndQueue;
        releaseReplaced = ReleaseReplaced;
        backlogWait = new BacklogWait(this);
        wroteWait = new WroteWait(this);
    }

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

    /// <summary>Bytes of bodies waiting for the writer above which the workers start no new fetch.</summary>
    internal long WriteBacklogLimit { get; set; } = DefaultWriteBacklogLimit;

    /// <summary>Called on the writer thread before each write, for tests.</summary>
    internal Action<SaveInfo>? BeforeWrite { get; set; }

    /// <summary>Replaced copies whose storage the thread pool is freeing now.</summary>
    internal int Releasing => Volatile.Read(ref releasing);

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
    /// queued again is never fetched twice at once. A body already handed on is still checked and written, and its key
    /// counts as being written until then.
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

    /// <summary>
    /// A download worker: takes waiting entries one at a time while downloads are enabled, and waits while the writer's
    /// backlog is over its limit; never ends.
    /// </summary>
    private IEnumerator downloadResourceLimited()
    {
        nowWorkerNum++;
        var idle = new IdleWait(this);
        while (true)
        {
            if (downloadEnable && toLoadList.First is { } first)
            {
                if (backlogWait.Over)
                {
                    yield return backlogWait;
                    continue;
                }

                toLoadList.RemoveFirst();
                var file = first.Value;
                if (writingMap.TryGetValue(Key(file.folder ?? string.Empty, file.resName), out var writing))
                {
                    // A body of the key fetched before a clear is still being written: the request joins that write,
                    // which answers it, or has its own entry fetched after it when the list gives another MD5 now.
                    writing.Info.Generation = generation;
                    writing.Info.Refetch = writing.file.md5 == file.md5 ? null : file;
                    continue;
                }

                yield return downloadResource(file);
                continue;
            }

            idle.Until = GameTime.RealTimeAsDouble + IdleSeconds;
            yield return idle;
        }
    }

    /// <summary>
    /// Fetches one entry and hands the body on to be checked and written; a failed fetch answers at once, and one that a
    /// clear aborted ends without a word.
    /// </summary>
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

        // The worker fetches no key that is being written, and a clear aborts the fetches it outlives, so none is here.
        var job = new SaveInfo(key, fetch.Bytes, file, BackPath(folder, name), new WriteInfo(wirteLock) { Generation = started });
        writingMap[key] = job;
        Save(job);
        fetch.Dispose();
    }

    /// <summary>
    /// Answers one ended write: <see cref="OnWriteComplete"/> on success while the list still offers that copy, then the key's pending callbacks when the write
    /// answers the current generation; a request that joined it with another MD5 has its entry queued first instead.
    /// Main thread.
    /// </summary>
    private void Answer(SaveInfo job)
    {
        var key = job.Key;
        var name = job.file.resName;
        var folder = job.file.folder ?? string.Empty;
        var info = job.Info;
        var result = info.Take();
        if (writingMap.TryGetValue(key, out var current) && ReferenceEquals(current, job))
        {
            writingMap.Remove(key);
        }

        if (result == WriteInfo.Result_Success && IsListedNow(job.file))
        {
            try
            {
                OnWriteComplete?.Invoke(key);
            }
            catch (Exception ex)
            {
                Debuger.Err(ex.Message, ex.StackTrace);
            }
        }

        if (info.Generation != generation)
        {
            return;
        }

        if (info.Refetch is { } newer)
        {
            toLoadList.AddFirst(newer);
            return;
        }

        loadingMap.Remove(key, out var callbacks);
        if (result == WriteInfo.Result_Success)
        {
            callbacks?.Succeeded(name, folder);
        }
        else
        {
            callbacks?.Failed(name, folder);
        }
    }

    /// <summary>
    /// True when the list still offers the copy that was written. A body whose entry the list replaced with another copy
    /// while it was being written must not reach the books: they would take the newer version for it.
    /// </summary>
    private bool IsListedNow(FileEntry written) =>
        backFileMap.TryGetValue(written.resName, out var listed)
        && (ReferenceEquals(listed, written)
            || (listed.md5 == written.md5 && listed.version == written.version && (listed.folder ?? string.Empty) == (written.folder ?? string.Empty)));

    /// <summary>The answering routine: answers ended writes in the order they ended; never ends.</summary>
    private IEnumerator answerWrites()
    {
        while (true)
        {
            yield return wroteWait;
            lock (wirteLock)
            {
                while (wroteQueue.TryDequeue(out var job))
                {
                    answerQueue.Enqueue(job);
                }

                wroteCount = 0;
            }

            while (answerQueue.TryDequeue(out var job))
            {
                Answer(job);
            }
        }
    }

    /// <summary>
    /// Hands a body on: checked on the thread pool, then queued for the writer thread; or, without
    /// <see cref="WriteFileInBackThread"/>, checked and written at once. Its answer comes from the answering routine.
    /// </summary>
    private void Save(SaveInfo job)
    {
        if (!answering && RoutineManager.Singleton is { } manager)
        {
            answering = manager.startRoutine(answerWrites()) >= 0;
        }

        Interlocked.Add(ref backlogBytes, job.Length);
        if (!WriteFileInBackThread)
        {
            job.Md5Matches = BundleFileWrite.Md5Matches(job.data, job.file.md5);
            Write(job);
            return;
        }

        thHandler.Start(WriterStartTimeout);
        Task.Factory.StartNew(checkAndQueue, job, CancellationToken.None, TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);
    }

    /// <summary>A thread-pool job: checks the body's MD5, then queues it for the writer thread; never throws.</summary>
    private void CheckAndQueue(object? state)
    {
        var job = (SaveInfo)state!;
        try
        {
            job.Md5Matches = BundleFileWrite.Md5Matches(job.data, job.file.md5);
        }
        catch (Exception ex)
        {
            Debuger.Err(ex.ToString());
        }
        finally
        {
            QueueWrite(job);
        }
    }

    /// <summary>Queues a checked body for the writer thread and makes sure the writer's job runs; any thread.</summary>
    private void QueueWrite(SaveInfo job)
    {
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

    /// <summary>Writes one checked body, records the result and queues the job for its answer; never throws.</summary>
    private void Write(SaveInfo job)
    {
        var result = WriteInfo.Result_SaveDisk_Failed;
        try
        {
            BeforeWrite?.Invoke(job);
            result = BundleFileWrite.WriteChecked(job.Md5Matches, job.data, job.diskPath, true, out var replaced);
            if (replaced != null)
            {
                Release(replaced);
            }
        }
        catch (Exception ex)
        {
            Debuger.Err(ex.ToString());
        }
        finally
        {
            job.data = Array.Empty<byte>();
            Interlocked.Add(ref backlogBytes, -job.Length);
            lock (wirteLock)
            {
                job.Info.Record(result);
                wroteQueue.Enqueue(job);
                wroteCount = wroteQueue.Count;
            }
        }
    }

    /// <summary>
    /// Has the replaced copy's storage freed on the thread pool, which costs more than a write of a bundle of some size;
    /// frees it at once when <see cref="MaxReleasing"/> are being freed already.
    /// </summary>
    private void Release(SafeFileHandle replaced)
    {
        if (Interlocked.Increment(ref releasing) <= MaxReleasing)
        {
            ThreadPool.UnsafeQueueUserWorkItem(releaseReplaced, replaced, false);
            return;
        }

        ReleaseReplaced(replaced);
    }

    private void ReleaseReplaced(SafeFileHandle replaced)
    {
        try
        {
            replaced.Dispose();
        }
        finally
        {
            Interlocked.Decrement(ref releasing);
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

    /// <summary>A worker's wait while the bodies waiting for the writer hold more than the limit.</summary>
    private sealed class BacklogWait : IAwaitable
    {
        private readonly ABDownLoader owner;

        internal BacklogWait(ABDownLoader owner) => this.owner = owner;

        internal bool Over => Interlocked.Read(ref owner.backlogBytes) > owner.WriteBacklogLimit;

        public bool IsDone => !Over;
    }

    /// <summary>The answering routine's wait: over as soon as a write has ended.</summary>
    private sealed class WroteWait : IAwaitable
    {
        private readonly ABDownLoader owner;

        internal WroteWait(ABDownLoader owner) => this.owner = owner;

        public bool IsDone => Volatile.Read(ref owner.wroteCount) > 0;
    }
}
