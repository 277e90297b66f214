using System.Collections;
using System.Globalization;
using Engine;

namespace Base.Resource;

/// <summary>
/// The version books of the downloaded bundles: the local book "local.conf" (versions on disk in the update
/// folders), the server book "server.conf" (versions the latest background list announced) and the force book
/// "force.conf" (MD5 of each forced-update file), with the MD5 of every bundle of the built-in list. The books are
/// changed on the main thread; the changes are handed as records to a saver thread, which keeps its own copies and
/// rewrites both books atomically. While the downloader is busy the records are handed over at most once per
/// 30 s, and at once when it goes idle. Every book key is lower case, however it is given. Creating the manager
/// reads the built-in list, which initialises the built-in container and the review-mode section. Main thread,
/// except the saver's round, which holds <see cref="wirteLock"/>.
/// </summary>
public sealed partial class ABManager
{
    /// <summary>Most ticks (100 ns) records wait while the downloader is busy: 30 s.</summary>
    public const long saveCoolTime = 300000000;

    internal const string ErrLogSuffix = "_errLog";
    internal const string ErrLogText = "时间:{0}\nab列表写入失败，已删除重新下载\nMessage:{1}\nStackTrace:{2}\n\n";
    internal const int SaverSleep = 100;
    internal const long SaverStartTimeout = 600000;

    private const string NameField = "name";
    private const string TypeField = "type";
    private const string VerField = "ver";
    private const string Md5Field = "md5";
    private const int SetServerType = 1;
    private const int MoveToLocalType = 2;

    private static ABManager? singleton;

    private readonly ThreadHandler thHandler;
    private readonly object wirteLock;

    private JsonDoc jsonForce;
    private JsonDoc jsonLocal;
    private JsonDoc jsonServer;
    private JsonDoc jsonLocalSave;
    private JsonDoc jsonServerSave;
    private JsonDocArray jsonChange;
    private readonly string localPath;
    private readonly string serverPath;
    private Dictionary<string, string> buildInMD5Map = new(StringComparer.Ordinal);
    private long lastSaveTime;
    private bool watching;
    private long watchId = -1;

    private ABManager()
    {
        localPath = PathUtil.BackLocalConfigPath;
        serverPath = PathUtil.BackServerConfigPath;
        thHandler = new ThreadHandler(SaverSleep);
        wirteLock = new object();
        ABDownLoader.Singleton.OnWriteComplete = RemoveServerToLocal;
        jsonLocal = new JsonDocObject();
        jsonServer = new JsonDocObject();
        jsonForce = new JsonDocObject();
        jsonLocalSave = new JsonDocObject();
        jsonServerSave = new JsonDocObject();
        jsonChange = new JsonDocArray();
    }

    /// <summary>The manager, made on first use; making it reads the books and the built-in list.</summary>
    public static ABManager Singleton
    {
        get
        {
            if (singleton == null)
            {
                // Published before the reading, so a lookup made while the list is read finds this manager.
                singleton = new ABManager();
                singleton.LoadVersionConf();
            }

            return singleton;
        }
    }

    /// <summary>The local clock (ticks of 100 ns and the date written to the error file); the system's by default.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>True while the downloader has nothing to do; the downloader's <see cref="ABDownLoader.IsFree"/> by default.</summary>
    internal Func<bool> DownloaderIdle { get; set; } = () => ABDownLoader.Singleton.IsFree;

    /// <summary>Change records not yet handed to the saver.</summary>
    internal int WaitingRecords => jsonChange.Count;

    /// <summary>The saver's worker thread.</summary>
    internal ThreadHandler Saver => thHandler;

    /// <summary>The local version of folder/name (or name without a folder), or -1; with <paramref name="includeObb"/> at least the expansion file's version.</summary>
    public int GetLocalVersion(string resName, string folder, bool includeObb)
    {
        var key = WithFolder(resName, folder);
        var version = Version(jsonLocal, key);
        return includeObb ? Math.Max(version, ObbManager.Singleton.GetVersion(key)) : version;
    }

    /// <summary>The server version of folder/name (or name without a folder), or -1.</summary>
    public int GetServerVersion(string resName, string folder) => Version(jsonServer, WithFolder(resName, folder));

    /// <summary>Sets the server version of folder/name and records the change; nothing is saved until the next hand-over.</summary>
    public void SetServerVersion(string resName, string folder, int version)
    {
        var key = VersionBookFiles.Key(WithFolder(resName, folder));
        jsonServer[key] = version;
        jsonChange.Add(Record(key, SetServerType, version));
    }

    /// <summary>The MD5 of a bundle (".9" added to a name without "."): the force book's, else the built-in list's, else null.</summary>
    public string? GetForceFileMD5(string withFolderResName)
    {
        var name = withFolderResName.Contains('.') ? withFolderResName : withFolderResName + PathUtil.abSuffix;
        var key = VersionBookFiles.Key(name);
        if (jsonForce.TryGetValue(key, out var entry))
        {
            return entry[Md5Field].Value;
        }

        return buildInMD5Map.GetValueOrDefault(key);
    }

    /// <summary>
    /// Moves the server version of a written bundle (".9" added when the plain key is not in the server book) to
    /// the local book and records the move; then hands the records over when the throttle allows.
    /// </summary>
    public void RemoveServerToLocal(string withFolderName)
    {
        var key = VersionBookFiles.Key(withFolderName ?? string.Empty);
        if (!jsonServer.ContainsKey(key) && !key.Contains('.'))
        {
            key += PathUtil.abSuffix;
        }

        if (jsonServer.TryGetValue(key, out var entry))
        {
            var version = entry.AsInt;
            jsonLocal[key] = version;
            jsonServer.Remove(key);
            jsonChange.Add(Record(key, MoveToLocalType, version));
        }

        _SaveToLocalJson();
    }

    /// <summary>Hands every waiting record to the saver now.</summary>
    public void SaveVersionToDisk()
    {
        saveJson(jsonChange);
        jsonChange = new JsonDocArray();
    }

    /// <summary>Reads "force.conf" again (the forced update rewrote it); a file that cannot be read keeps the old book.</summary>
    public void UpdateForceFile()
    {
        var path = PathUtil.ForceFileListOutPath;
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            jsonForce = VersionBookFiles.Read(path) ?? new JsonDocObject();
        }
        catch (Exception ex)
        {
            Debuger.Err(ex.Message, ex.StackTrace);
        }
    }

    /// <summary>Makes the manager when there is none (which reads the built-in list).</summary>
    internal static void EnsureCreated() => _ = Singleton;

    /// <summary>Stops the saver after its waiting rounds have run (the caller's thread runs what the worker had not begun).</summary>
    internal static void ResetForTests()
    {
        singleton?.thHandler.Stop();
        singleton = null;
    }

    private static string WithFolder(string resName, string folder) =>
        string.IsNullOrEmpty(folder) ? resName : folder + "/" + resName;

    private static int Version(JsonDoc book, string key) =>
        book.TryGetValue(VersionBookFiles.Key(key), out var entry) ? entry.AsInt : -1;

    private static JsonDocObject Record(string key, int type, int version)
    {
        var record = new JsonDocObject();
        record[NameField] = key;
        record[TypeField] = type;
        record[VerField] = version;
        return record;
    }

    /// <summary>The book in a file, and a second, independent copy for the saver; empty books when it is missing or unreadable.</summary>
    private static (JsonDoc Book, JsonDoc SaverCopy) ReadBook(string path)
    {
        if (File.Exists(path))
        {
            try
            {
                if (VersionBookFiles.Read(path) is { } book)
                {
                    return (book, book.Clone());
                }
            }
            catch (Exception ex)
            {
                Debuger.Err(ex.Message, ex.StackTrace);
            }
        }

        return (new JsonDocObject(), new JsonDocObject());
    }

    private void LoadVersionConf()
    {
        (jsonLocal, jsonLocalSave) = ReadBook(localPath);
        (jsonServer, jsonServerSave) = ReadBook(serverPath);
        jsonForce = File.Exists(PathUtil.ForceFileListOutPath) ? ReadBook(PathUtil.ForceFileListOutPath).Book : new JsonDocObject();
        readBuildInList();
    }

    /// <summary>Fills the built-in MD5 map, hands the list to the review-mode section and the offsets to the built-in container.</summary>
    private void readBuildInList()
    {
        var list = BuildInResList.Load();
        if (list == null)
        {
            return;
        }

        var md5s = new Dictionary<string, string>(list.Md5s.Count, StringComparer.Ordinal);
        foreach (var (name, md5) in list.Md5s)
        {
            md5s[VersionBookFiles.Key(name)] = md5;
        }

        buildInMD5Map = md5s;
        if (list.Offsets == null)
        {
            return;
        }

        AbcManager.Singleton.InitConfig(list.Data, list.SectionOffset);
        var container = PathUtil.GetABBuildinPath(list.ContainerName);
        if (container != null)
        {
            BibManager.Singleton.Init(container, list.Offsets);
        }
    }

    /// <summary>Hands the waiting records over unless the downloader is busy and the last hand-over is less than 30 s ago; then the records wait for the idle downloader.</summary>
    private void _SaveToLocalJson()
    {
        var now = Clock.GetLocalNow().Ticks;
        if (!DownloaderIdle() && now - lastSaveTime <= saveCoolTime)
        {
            watchForIdle();
            return;
        }

        lastSaveTime = now;
        saveJson(jsonChange);
        jsonChange = new JsonDocArray();
    }

    /// <summary>Starts the routine that hands waiting records over once the downloader is idle or 30 s have passed (one at a time).</summary>
    private void watchForIdle()
    {
        if (watching && RoutineManager.IsRecorded(watchId))
        {
            return;
        }

        var routines = RoutineManager.Singleton;
        if (routines == null)
        {
            // No routine manager yet: the records wait for the next hand-over.
            return;
        }

        watching = true;
        var id = routines.startRoutine(flushWhenIdle());
        if (watching)
        {
            watchId = id;
            watching = id >= 0;
        }
    }

    private IEnumerator flushWhenIdle()
    {
        while (jsonChange.Count > 0)
        {
            if (DownloaderIdle() || Clock.GetLocalNow().Ticks - lastSaveTime > saveCoolTime)
            {
                _SaveToLocalJson();
                break;
            }

            yield return null;
        }

        watching = false;
    }

    /// <summary>Hands the records to the saver thread, starting it when needed; the array is never touched again here.</summary>
    private void saveJson(JsonDocArray arr)
    {
        if (!thHandler.IsRunning)
        {
            thHandler.Start(SaverStartTimeout);
        }

        thHandler.PushHandler(threadSave, arr);
    }

    /// <summary>One save round on the saver thread: applies the records to the saver's copies and rewrites both books.</summary>
    private void threadSave(object? obj)
    {
        lock (wirteLock)
        {
            try
            {
                if (obj is JsonDocArray arr)
                {
                    applyRecords(arr);
                }

                saveBooks();
            }
            catch (Exception ex)
            {
                Debuger.Err(ex.Message, ex.StackTrace);
            }
        }
    }

    private void applyRecords(JsonDocArray arr)
    {
        foreach (var record in arr)
        {
            var name = record[NameField].Value;
            var version = record[VerField].AsInt;
            switch (record[TypeField].AsInt)
            {
                case SetServerType:
                    jsonServerSave[name] = version;
                    break;
                case MoveToLocalType:
                    jsonServerSave.Remove(name);
                    jsonLocalSave[name] = version;
                    break;
            }
        }
    }

    /// <summary>Rewrites both books; when that fails both are deleted (every update-folder bundle is then fetched again) and the failure is appended to the error file.</summary>
    private void saveBooks()
    {
        try
        {
            VersionBookFiles.Save(localPath, jsonLocalSave, serverPath, jsonServerSave);
        }
        catch (Exception ex)
        {
            DeleteFile(localPath);
            DeleteFile(serverPath);
            try
            {
                var text = string.Format(CultureInfo.InvariantCulture, ErrLogText, Clock.GetLocalNow().DateTime.ToString(CultureInfo.CurrentCulture), ex.Message, ex.StackTrace);
                File.AppendAllText(localPath + ErrLogSuffix, text);
            }
            catch (Exception)
            {
                // The error file is a courtesy; its failure changes nothing.
            }
        }
    }

    private static void DeleteFile(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
                FileChanges.Report();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debuger.Err(ex.Message, ex.StackTrace);
        }
    }
}
