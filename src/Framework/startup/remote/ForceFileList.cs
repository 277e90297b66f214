using System.Globalization;
using Base.Resource;
using Engine;

namespace Base.StartUp;

/// <summary>
/// The forced resource update: fetches the forced file list, works out which listed files this device lacks, asks
/// before a download over the carrier's data network, downloads them with MD5 checks, retries and a 5 s watchdog
/// that moves to the next download prefix, keeps a resume record ("tmpLoaded.conf") and ends by recording the files
/// in "force.conf" and "important.json". Every file is written under a temporary name and renamed, so a kill at any
/// moment leaves either the old file or the whole new one. Main thread; timers run in game time.
/// </summary>
public sealed class ForceFileList : BaseDownloader
{
    /// <summary>The stored setting that holds the resource language of the last completed forced update.</summary>
    public const string Updated_Language_Key = "Force_File_Language_Key";

    internal const string ForceVerText = "forceVER ";
    internal const string ListFailedText = "下载失败，请检查网络链接 null";
    internal const string RetryText = "失败后自动从新下载>";
    internal const string ParseFailedText = "下载失败，请检查网络链接 json 解析失败";
    internal const string DuplicateText = "致命错误，检测到重复的强更资源";
    internal const string FileFailedText = "下载失败，请检查网络链接";
    internal const string Md5FailedText = "文件MD5校验失败，重新下载";
    internal const string WriteFailedText = "写文件出错 ForceFileList";
    internal const string AutoRestartText = "失败自动重新下载>";
    internal const string EndErrorText = "force file update end error";

    internal const float WatchdogSeconds = 5f;
    internal const float CompleteDelaySeconds = 0.5f;
    internal const float RecordSeconds = 5f;
    internal const int RecordEvery = 10;
    internal const int SilentListRetries = 4;
    internal const int AutoRestarts = 3;

    private const string Md5Key = "md5";
    private const string FilesKey = "files";
    private const string VersionPlaceholder = "{0}";

    private static ForceFileList? singleton;

    // The "files" of the last list read, kept past the end of an update for the language download.
    private static JsonDoc? lastFileArr;

    private readonly Dictionary<string, FileEntry> fileMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FileEntry> filePathMap = new(StringComparer.Ordinal);
    private readonly HashSet<string> loadedMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> loadingSizeMap = new(StringComparer.Ordinal);
    private readonly HashSet<string> md5FailedMap = new(StringComparer.Ordinal);
    private readonly Action startDownloadAction;
    private readonly Action tryCompleteAction;
    private readonly Action watchdogAction;
    private readonly Action<string, bool, byte[]?> onFileLoadedAction;
    private readonly Action<string, float, ulong> onLoadUpdateAction;
    private readonly Action<string, bool, byte[]?> onListLoadedAction;
    private readonly Action<ForceFileWrite> onFileWrittenAction;

    private JsonDoc newJson = new JsonDocObject();
    private JsonDoc? tmpJson;
    private JsonDoc? jsonForceUpdated;
    private JsonDoc? fileArr;
    private List<string> downloadUrlList = new();
    private long totalSize;
    private long loadedSize;
    private int failedTimes;
    private int filesFailedTimes;
    private bool hasFailedFile;
    private float lastProgressTime;
    private long fileFailedDelayId;
    private bool ended;
    private float lastWirteTime;
    private int forceUrlIdx;
    private int resumedFiles;
    private string listLanguage = string.Empty;

    private ForceFileList()
    {
        startDownloadAction = startDownload;
        tryCompleteAction = tryComplete;
        watchdogAction = checkTipFilesFailed;
        onFileLoadedAction = onFileLoaded;
        onLoadUpdateAction = onLoadUpdate;
        onListLoadedAction = onLoadCmp;
        onFileWrittenAction = onFileWritten;
        fileArr = lastFileArr;
    }

    /// <summary>The instance, made on first use; a completed update drops it, so the next use makes a new one.</summary>
    public static ForceFileList Singleton => singleton ??= new ForceFileList();

    /// <summary>A forced resource version for which the list is fetched even when the local version is not older.</summary>
    public int ForceCheckVersion { get; set; }

    /// <summary>Verify each downloaded file's MD5.</summary>
    public bool checkMD5 { get; set; } = true;

    /// <summary>Check and write downloaded files on pool threads (true) or at once on the main thread (false).</summary>
    public bool WriteFileInBackThread { get; set; } = true;

    /// <summary>Show the loading tip without sizes and without a progress bar.</summary>
    public bool hideLoading { get; set; }

    /// <summary>Bytes to download.</summary>
    internal long TotalSize => totalSize;

    /// <summary>Files to download, by res, in list order.</summary>
    internal IReadOnlyDictionary<string, FileEntry> FileMap => fileMap;

    /// <summary>Listed files of this device's language (or of no folder): res to {"md5"}.</summary>
    internal JsonDoc NewJson => newJson;

    /// <summary>The download prefixes.</summary>
    internal IReadOnlyList<string> DownloadUrls => downloadUrlList;

    private static string tmpLoadedPath => PathUtil.ForceFileTmpLoadedPath;

    /// <summary>
    /// Starts the update: the list is fetched when <see cref="BaseDownloader.mVersion"/> is above 0 and the local
    /// version is older, the resource language changed since the last completed update, or the version equals
    /// <see cref="ForceCheckVersion"/>; otherwise <paramref name="callback"/> runs at once.
    /// </summary>
    public void CheckUpdate(int localVersion, Action? callback)
    {
        Debuger.Log(StartUpText, DownloaderName);
        mCallback = callback;
        var current = PathUtil.resLanguage;
        var languageChanged = StoredSettings.GetString(Updated_Language_Key, current) != current;
        Debuger.Log(ForceVerText, mVersion.ToString(CultureInfo.InvariantCulture) + "  --- " + localVersion.ToString(CultureInfo.InvariantCulture) + "  ----   " + ForceCheckVersion.ToString(CultureInfo.InvariantCulture));
        if (mVersion > 0 && (localVersion < mVersion || languageChanged || mVersion == ForceCheckVersion))
        {
            urlIdx = 0;
            Download();
            return;
        }

        StartupCallback.Run(mCallback);
    }

    /// <summary>Fetches the list: the next template + "?" + the version, no cache.</summary>
    public override void Download() =>
        WWWLoader.Singleton.Download(getDownloadUrl() + "?" + mVersion.ToString(CultureInfo.InvariantCulture), onListLoadedAction, null, string.Empty, false, false);

    /// <summary>The next template with {0} channel id, {1} configuration tag and {2} the version.</summary>
    protected internal override string getDownloadUrl() =>
        UrlTemplate.Format(getOrgUrl(), ChannelManager.Channel, LocalConfig.Singleton.ConfigTag, mVersion.ToString(CultureInfo.InvariantCulture));

    /// <summary>Sets the download prefixes; each ends with "{0}/", the file's version.</summary>
    public void SetDownloadUrl(List<string>? list) => downloadUrlList = list == null ? new List<string>() : new List<string>(list);

    /// <summary>
    /// The listed files of a language folder, with folder, name, size, version, priority and MD5; null when no list
    /// was read. The list read by a completed update stays available.
    /// </summary>
    public List<FileEntry>? GetToDownloadLanguageFileList(string language)
    {
        if (fileArr == null || !fileArr.IsArray)
        {
            return null;
        }

        return FileListName.LanguageEntries(fileArr, language);
    }

    internal static void ResetForTests()
    {
        singleton = null;
        lastFileArr = null;
    }

    /// <summary>The list arrived (or every template failed).</summary>
    protected internal override void onLoadCmp(string path, bool success, byte[]? data)
    {
        forceUrlIdx = 0;
        base.onLoadCmp(path, success, data);
        if (!Loaded)
        {
            return;
        }

        ended = false;
        totalSize = 0;
        loadedSize = 0;
        resumedFiles = 0;
        fileMap.Clear();
        loadedMap.Clear();
        filePathMap.Clear();
        loadingSizeMap.Clear();
        if (Failed || data == null)
        {
            Debuger.Log(ListFailedText, path);
            if (failedTimes < SilentListRetries)
            {
                failedTimes++;
                Debuger.Log(RetryText, failedTimes);
                ReDownload();
                return;
            }

            failedTimes = 0;
            StartupTip.Singleton.TipNoNetwork(DownloaderName, ReDownload, null);
            return;
        }

        newJson = new JsonDocObject();
        jsonForceUpdated = ReadBook(PathUtil.ForceFileListOutPath) ?? jsonForceUpdated ?? new JsonDocObject();
        tmpJson = ReadBook(tmpLoadedPath) ?? tmpJson ?? new JsonDocObject();
        JsonDoc doc;
        try
        {
            doc = JsonDoc.Parse(data);
        }
        catch (FormatException)
        {
            doc = JsonDoc.Missing;
        }

        if (!doc.IsObject || !doc[FilesKey].IsArray)
        {
            Debuger.Log(ParseFailedText, path);
            StartupTip.Singleton.TipNoNetwork(DownloaderName, ReDownload, null);
            return;
        }

        fileArr = doc[FilesKey];
        lastFileArr = fileArr;
        listLanguage = PathUtil.resLanguage;
        Compare(fileArr);

        if (fileMap.Count == 0)
        {
            // Files an interrupted run wrote still have to reach the books, and its resume record has to go.
            if (resumedFiles > 0 || File.Exists(tmpLoadedPath))
            {
                tryComplete();
                return;
            }

            StoreLanguage();
            StartupCallback.Run(mCallback);
            return;
        }

        if (Platform.Reachability == NetworkReachability.ViaCarrierData)
        {
            StartupTip.Singleton.TipForceResUpdate(doc["title"].Value, doc["tip"].Value, totalSize / 1024, startDownloadAction);
            return;
        }

        startDownload();
    }

    /// <summary>Runs the watchdog once (which arms it), requests the missing files and moves to the next prefix.</summary>
    private void startDownload()
    {
        checkTipFilesFailed();
        downloadFileList();
        forceUrlIdx++;
        if (forceUrlIdx >= downloadUrlList.Count)
        {
            forceUrlIdx = 0;
        }
    }

    /// <summary>Requests every file not yet written from the current prefix.</summary>
    private void downloadFileList()
    {
        ended = false;
        string prefix;
        if (forceUrlIdx < downloadUrlList.Count)
        {
            prefix = downloadUrlList[forceUrlIdx];
        }
        else if (downloadUrlList.Count > 0)
        {
            prefix = downloadUrlList[0];
        }
        else
        {
            EngineLog.Info(NoUrlText + DownloaderName);
            prefix = string.Empty;
        }

        foreach (var (res, entry) in fileMap)
        {
            if (loadedMap.Contains(res))
            {
                continue;
            }

            var address = PathUtil.GetServerPath(prefix.Replace(VersionPlaceholder, entry.version.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal), res);
            if (address == null)
            {
                continue;
            }

            filePathMap[address] = entry;
            WWWLoader.Singleton.Download(address, onFileLoadedAction, onLoadUpdateAction, entry.md5, false, false);
        }

        tryComplete();
    }

    /// <summary>Progress of one file: the bytes of every file in flight plus those written, over the total.</summary>
    protected internal override void onLoadUpdate(string path, float progress, ulong loadedBytes)
    {
        lastProgressTime = GameTime.Time;
        long sum = 0;
        if (filePathMap.TryGetValue(path, out var entry))
        {
            loadingSizeMap[path] = (long)(entry.size * progress);
            foreach (var size in loadingSizeMap.Values)
            {
                sum += size;
            }
        }

        ShowProgress(sum + loadedSize);
    }

    /// <summary>One file arrived, or failed.</summary>
    private void onFileLoaded(string path, bool success, byte[]? data)
    {
        if (!filePathMap.TryGetValue(path, out var entry))
        {
            return;
        }

        var key = Key(entry);
        loadingSizeMap.Remove(path);
        if (!success || data == null)
        {
            Debuger.Err(FileFailedText, path);
            hasFailedFile = true;
            return;
        }

        ForceFileWrite.Start(path, entry, key, data, checkMD5, WriteFileInBackThread, onFileWrittenAction);
    }

    /// <summary>A file was checked and written (or not) on a pool thread; back on the main thread.</summary>
    private void onFileWritten(ForceFileWrite write)
    {
        var path = write.Path;
        var entry = write.Entry;
        var key = write.Key;
        if (write.Mismatch)
        {
            Debuger.Err(Md5FailedText, path, entry.md5, write.ComputedMd5);
            if (md5FailedMap.Add(path))
            {
                var retry = entry.md5 + DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);
                WWWLoader.Singleton.Download(path, onFileLoadedAction, onLoadUpdateAction, retry, false, false);
            }
            else
            {
                md5FailedMap.Remove(path);
                hasFailedFile = true;
                failedTimes = SilentListRetries + 1;
            }

            return;
        }

        if (write.WriteError is { } error)
        {
            Debuger.Err(WriteFailedText, path, error.Message);
            StartupTip.Singleton.TipWriteFileError(DownloaderName, startDownloadAction, null);
            return;
        }

        if (loadedMap.Add(key))
        {
            loadedSize += entry.size;
        }

        tmpJson ??= new JsonDocObject();
        tmpJson[key] = entry.md5;
        lastProgressTime = GameTime.Time;
        RoutineManager.Singleton?.delayedCall(CompleteDelaySeconds, tryCompleteAction);
    }

    /// <summary>The watchdog: after a failure and more than 5 s without progress, restarts the downloads (up to four times), then prompts.</summary>
    private void checkTipFilesFailed()
    {
        var manager = RoutineManager.Singleton;
        if (hasFailedFile && GameTime.Time - lastProgressTime > WatchdogSeconds)
        {
            hasFailedFile = false;
            lastProgressTime = GameTime.Time;
            if (filesFailedTimes > AutoRestarts)
            {
                filesFailedTimes = 0;
                StartupTip.Singleton.TipNoNetwork(DownloaderName, startDownloadAction, null);
                return;
            }

            filesFailedTimes++;
            Debuger.Wrn(AutoRestartText, filesFailedTimes);
            startDownload();
            return;
        }

        if (manager == null)
        {
            return;
        }

        manager.stopRoutine(fileFailedDelayId);
        fileFailedDelayId = manager.delayedCall(WatchdogSeconds, watchdogAction);
    }

    /// <summary>Writes the resume record now and then; once every file is written, records them all and calls back.</summary>
    private void tryComplete()
    {
        if (ended)
        {
            return;
        }

        try
        {
            if (loadedMap.Count < fileMap.Count)
            {
                if (loadedMap.Count % RecordEvery == 0 && GameTime.Time - lastWirteTime > RecordSeconds)
                {
                    lastWirteTime = GameTime.Time;
                    JsonBinary.SaveToFile(tmpJson ?? new JsonDocObject(), tmpLoadedPath);
                }

                return;
            }

            var book = jsonForceUpdated ?? new JsonDocObject();
            try
            {
                foreach (var res in newJson.Keys)
                {
                    ForceManager.Singleton.AddUpdateFile(res);
                    book[res] = newJson[res].Clone();
                }
            }
            catch (Exception ex)
            {
                Debuger.Err(ex.Message, ex.StackTrace);
            }

            ForceManager.Singleton.UpdateEnd();
            JsonBinary.SaveToFile(book, PathUtil.ForceFileListOutPath);
            ABManager.Singleton.UpdateForceFile();
            if (File.Exists(tmpLoadedPath))
            {
                File.Delete(tmpLoadedPath);
            }

            StoreLanguage();
            var callback = mCallback;
            dispose();
            ended = true;
            RoutineManager.Singleton?.stopRoutine(fileFailedDelayId);
            StartupCallback.Run(callback);
        }
        catch (Exception ex)
        {
            Debuger.Err(ex.Message, ex.StackTrace);
            StartupTip.Singleton.TipForRestartGame(EndErrorText, null);
        }
    }

    /// <summary>Forgets the update's state and drops the singleton.</summary>
    private void dispose()
    {
        forceUrlIdx = 0;
        tmpJson = null;
        jsonForceUpdated = null;
        newJson = new JsonDocObject();
        fileMap.Clear();
        loadedMap.Clear();
        if (ReferenceEquals(singleton, this))
        {
            singleton = null;
        }
    }

    /// <summary>Walks the list: keeps this language's entries in <see cref="newJson"/> and the ones to download in <see cref="fileMap"/>.</summary>
    private void Compare(JsonDoc files)
    {
        var packaged = LocalConfig.Singleton.OrignForceResVersion;
        foreach (var entry in files.Children)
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

            var md5 = entry[Md5Key].Value;
            var md5Doc = new JsonDocObject();
            md5Doc[Md5Key] = md5;
            newJson[res] = md5Doc;
            var version = entry["ver"].AsInt;
            if (version <= packaged || md5 == ABManager.Singleton.GetForceFileMD5(res))
            {
                continue;
            }

            if (fileMap.ContainsKey(res))
            {
                Debuger.Err(DuplicateText, name);
                continue;
            }

            if (tmpJson != null && tmpJson.TryGetValue(res, out var written) && written.Value == md5)
            {
                resumedFiles++;
                continue;
            }

            var file = FileListName.Entry(entry, folder, name);
            fileMap[res] = file;
            totalSize += file.size;
        }
    }

    private void ShowProgress(long bytes)
    {
        var progress = totalSize > 0 ? (float)bytes / totalSize : fileMap.Count == 0 ? 1f : (float)loadedMap.Count / fileMap.Count;
        StartupTip.Singleton.TipProgress(DownloaderName, progress, hideLoading ? 0 : totalSize / 1024, hideLoading);
    }

    /// <summary>Stores the resource language the list was read for; only a completed update does this.</summary>
    private void StoreLanguage()
    {
        StoredSettings.SetString(Updated_Language_Key, listLanguage);
        StoredSettings.Save();
    }

    private static string Key(FileEntry entry) => entry.folder.Length == 0 ? entry.resName : entry.folder + "/" + entry.resName;

    /// <summary>A book in the compact binary form; null when missing or not an object. A damaged file counts as missing.</summary>
    private static JsonDoc? ReadBook(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var doc = JsonBinary.LoadFromFile(path);
            return doc.IsObject ? doc : null;
        }
        catch (Exception ex)
        {
            Debuger.Err(ex.Message, path);
            return null;
        }
    }
}
