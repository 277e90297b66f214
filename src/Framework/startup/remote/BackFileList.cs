using System.Globalization;
using Base.Resource;
using Base.SDK;
using Engine;

namespace Base.StartUp;

/// <summary>
/// The background file list: fetches it, registers its files with the bundle downloader and the server version
/// book, and on request downloads in the background every bundle of the player's resource language (or of no
/// folder) that is newer than the local copy, highest level first. A watchdog every 10 s restarts downloads that
/// made no progress (counting the bytes of running fetches, so one slow large bundle is not a stall) and waits
/// 15 s while storage is low. Main thread; timers run in game time.
/// </summary>
public sealed class BackFileList : BaseDownloader
{
    public const string DownloadType_Back = "back";
    public const string DownloadType_hand = "hand";
    public const string DownloadType_Notice = "notice";

    internal const string ListFailedText = "偷跑列表下载失败，请检查网络链接";
    internal const string LengthText = "-----------偷跑长度";
    internal const string DoneText = "-----------偷跑已完成";
    internal const string LowDiskText = "-----------磁盘空间不足，偷跑稍后再作尝试";

    internal const float RetrySeconds = 10f;
    internal const float RequestDelaySeconds = 3f;
    internal const float WatchdogSeconds = 10f;
    internal const float LowDiskSeconds = 15f;
    internal const int SizeCacheFrames = 5;

    private static BackFileList? singleton;

    private readonly Action<string, bool, byte[]?> onListLoadedAction;
    private readonly Action reDownloadAction;
    private readonly Action requestAction;
    private readonly Action watchdogAction;

    private List<FileEntry> fileList = new();
    private List<string> downloadUrlList = new();
    private JsonDoc? fileArr;
    private long m_totalSize = -1;
    private bool downloadStarted;
    private bool startWhenListed;
    private long checkId;
    private int lastSizeFrame;
    private long cacheLoadedSize;
    private long lastLeftSize;

    private BackFileList()
    {
        onListLoadedAction = onLoadCmp;
        reDownloadAction = ReDownload;
        requestAction = downloadBackList;
        watchdogAction = onCheckFailed;
    }

    /// <summary>The instance, made on first use.</summary>
    public static BackFileList Singleton => singleton ??= new BackFileList();

    /// <summary>The version configuration's background download type ("back", "hand" or "notice"), for the game assembly.</summary>
    public string downloadType { get; set; } = string.Empty;

    /// <summary>True while the background download runs and the bundle downloader's downloads are on.</summary>
    public bool IsDownloading => downloadStarted && ABDownLoader.Singleton.downloadEnable;

    /// <summary>The files still to download, in request order once the download started.</summary>
    internal IReadOnlyList<FileEntry> FileList => fileList;

    /// <summary>The download prefixes.</summary>
    internal IReadOnlyList<string> DownloadUrls => downloadUrlList;

    /// <summary>True when storage is low: the SDK's free-storage check unless a test gives another; a failing check counts as not low.</summary>
    internal Func<bool> DiskLow { get; set; } = IsDiskLow;

    /// <summary>The scheduled watchdog's task id, 0 when none.</summary>
    internal long CheckId => checkId;

    /// <summary>Fetches the list: the next template + "?" + the clock ticks, no cache.</summary>
    public override void Download() =>
        WWWLoader.Singleton.Download(getDownloadUrl() + "?" + DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture), onListLoadedAction, null, string.Empty, false, false);

    /// <summary>The next template with {0} channel id, {1} configuration tag and {2} the version.</summary>
    protected internal override string getDownloadUrl() =>
        UrlTemplate.Format(getOrgUrl(), ChannelManager.Channel, LocalConfig.Singleton.ConfigTag, mVersion.ToString(CultureInfo.InvariantCulture));

    /// <summary>Sets the download prefixes; each ends with "{0}/", the bundle's version.</summary>
    public void SetDownloadUrl(List<string>? list) => downloadUrlList = list == null ? new List<string>() : new List<string>(list);

    /// <summary>True once a list has arrived.</summary>
    public bool IsFileListLoaded() => fileArr != null;

    /// <summary>
    /// The listed bundles of a language folder; null when no list was read. Each sets the server version book, so
    /// the written bundle's version can move to the local book.
    /// </summary>
    public List<FileEntry>? GetToDownloadLanguageFileList(string language)
    {
        if (fileArr == null)
        {
            return null;
        }

        var list = FileListName.LanguageEntries(fileArr, language);
        foreach (var file in list)
        {
            ABManager.Singleton.SetServerVersion(file.resName, file.folder, file.version);
        }

        return list;
    }

    /// <summary>
    /// Starts the background download: newer bundles, highest level first, requested after 3 s. A call before the
    /// list arrived starts once it arrives; a second call does nothing until <see cref="CancelDownload"/>.
    /// </summary>
    public void BeginBackDownload()
    {
        if (downloadStarted)
        {
            return;
        }

        if (fileArr == null)
        {
            startWhenListed = true;
            return;
        }

        downloadStarted = true;
        startWhenListed = false;
        compareFiles();
        fileList.Sort(static (a, b) => b.priority.CompareTo(a.priority));
        ABDownLoader.Singleton.SetDownloadEnable(true);
        RoutineManager.Singleton?.delayedCall(RequestDelaySeconds, requestAction);
    }

    /// <summary>Stops the background download: running fetches are aborted and the watchdog stops.</summary>
    public void CancelDownload()
    {
        downloadStarted = false;
        startWhenListed = false;
        ABDownLoader.Singleton.ClearAll();
        StopWatchdog();
    }

    /// <summary>Bytes of the files to download; -1 before a list arrived.</summary>
    public long totalSize()
    {
        if (fileArr == null)
        {
            return -1;
        }

        if (m_totalSize == -1)
        {
            compareFiles();
        }

        return m_totalSize;
    }

    /// <summary>Bytes of the files to download that are present, counted at most once every 5 frames; -1 before a list arrived.</summary>
    public long getLoadedSize()
    {
        if (fileArr == null)
        {
            return -1;
        }

        if (m_totalSize == -1)
        {
            compareFiles();
        }

        if (cacheLoadedSize >= m_totalSize)
        {
            return m_totalSize;
        }

        var frame = GameTime.FrameCount;
        if (frame - lastSizeFrame < SizeCacheFrames)
        {
            return cacheLoadedSize;
        }

        lastSizeFrame = frame;
        long sum = 0;
        var books = ABManager.Singleton;
        foreach (var file in fileList)
        {
            if (books.GetLocalVersion(file.resName, file.folder, true) >= file.version)
            {
                sum += file.size;
            }
        }

        cacheLoadedSize = sum;
        return sum;
    }

    /// <summary>True once a list arrived and every file to download is present.</summary>
    public bool isAllLoaded() => fileArr != null && totalSize() - 1 < getLoadedSize();

    internal static void ResetForTests() => singleton = null;

    /// <summary>The list arrived (or every template failed).</summary>
    protected internal override void onLoadCmp(string path, bool success, byte[]? data)
    {
        base.onLoadCmp(path, success, data);
        if (!Loaded)
        {
            return;
        }

        fileList.Clear();
        JsonDoc doc = JsonDoc.Missing;
        if (!Failed && data != null)
        {
            try
            {
                doc = JsonDoc.Parse(data);
            }
            catch (FormatException)
            {
                doc = JsonDoc.Missing;
            }
        }

        if (!doc.IsObject || !doc.ContainsKey("files") || !doc.ContainsKey("urls"))
        {
            Debuger.Err(ListFailedText, path);
            RoutineManager.Singleton?.delayedCall(RetrySeconds, reDownloadAction);
            return;
        }

        fileArr = doc["files"].IsArray ? doc["files"] : null;
        m_totalSize = -1;
        ABManager.Singleton.SaveVersionToDisk();
        ABDownLoader.Singleton.SetDownLoadServers(new List<string>(downloadUrlList));
        StartupCallback.Run(mCallback);

        if (startWhenListed && fileArr != null)
        {
            BeginBackDownload();
        }
    }

    /// <summary>Registers this language's entries and keeps those newer than the local copy.</summary>
    private void compareFiles()
    {
        if (fileArr == null)
        {
            return;
        }

        m_totalSize = 0;
        lastSizeFrame = 0;
        cacheLoadedSize = 0;
        fileList.Clear();
        var books = ABManager.Singleton;
        var downloader = ABDownLoader.Singleton;
        foreach (var entry in fileArr.Children)
        {
            var res = entry["res"].Value;
            if (!FileListName.TrySplit(res, out var folder, out var name))
            {
                Debuger.Err(FileListName.RefusedText + res);
                continue;
            }

            if (folder.Length > 0 && folder != PathUtil.resLanguage)
            {
                continue;
            }

            var file = FileListName.Entry(entry, folder, name);
            downloader.AddFile(file);
            books.SetServerVersion(name, folder, file.version);
            if (books.GetLocalVersion(name, folder, true) < file.version)
            {
                fileList.Add(file);
                m_totalSize += file.size;
            }
        }
    }

    /// <summary>Asks the bundle downloader for every file in order and arms the watchdog.</summary>
    private void downloadBackList()
    {
        Debuger.Log(LengthText, fileList.Count);
        if (fileList.Count == 0)
        {
            StopWatchdog();
            return;
        }

        var downloader = ABDownLoader.Singleton;
        foreach (var file in fileList)
        {
            downloader.Load(file.resName, null, null, false);
        }

        checkId = RoutineManager.Singleton?.delayedCall(WatchdogSeconds, watchdogAction) ?? 0;
    }

    /// <summary>The watchdog: restarts downloads that made no progress since the last step, waits while storage is low, ends when all is present.</summary>
    private void onCheckFailed()
    {
        var delay = WatchdogSeconds;
        var downloader = ABDownLoader.Singleton;
        checkId = 0;
        if (downloader.downloadEnable)
        {
            var left = totalSize() - getLoadedSize() - downloader.RunningReceivedBytes;
            var previous = lastLeftSize;
            lastLeftSize = left;
            var noProgress = left == previous;
            if (noProgress || downloader.IsFree)
            {
                if (noProgress)
                {
                    downloader.ClearAll();
                    downloader.SetDownloadEnable(true);
                }

                if (!DiskLow())
                {
                    compareFiles();
                    if (fileList.Count > 0)
                    {
                        downloadBackList();
                        return;
                    }

                    Debuger.Log(DoneText);
                    return;
                }

                Debuger.Log(LowDiskText);
                delay = LowDiskSeconds;
            }
        }

        checkId = RoutineManager.Singleton?.delayedCall(delay, watchdogAction) ?? 0;
    }

    private static bool IsDiskLow()
    {
        try
        {
            return GameSDK.Singleton.IsDiskLowMemory();
        }
        catch (Exception ex)
        {
            Debuger.Err(ex.Message);
            return false;
        }
    }

    private void StopWatchdog()
    {
        if (checkId > 0)
        {
            RoutineManager.Singleton?.stopRoutine(checkId);
        }

        checkId = 0;
    }
}
