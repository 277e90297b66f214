using System.Globalization;
using Base.Resource;
using Engine;

namespace Base.StartUp;

/// <summary>
/// Downloads on demand what one resource language needs: the forced list's entries of its folder (checked against
/// their MD5, written into the force folder and indexed) and, if asked, the background list's (written into the
/// background folder, their versions moved to the local book). A forced file written is also recorded with its MD5
/// in the force book ("force.conf"), saved with the index, so it is not fetched again by a later call or start. The
/// language is recorded as updated only when every file arrived. One download at a time; a call while one runs is
/// refused. Main thread.
/// </summary>
public sealed class LanguageFileList
{
    internal const string Md5FailedText = "LanguageFileList>md5码对不>";
    internal const string WriteFailedText = "写文件出错 LanguageFileList";
    internal const string BusyText = "LanguageFileList: a download is already running for ";

    private const int SaveEvery = 10;
    private const string VersionPlaceholder = "{0}";
    private const string Md5Field = "md5";

    private static LanguageFileList? singleton;

    private readonly Action<string, bool, byte[]?> onFileLoadedAction;

    private Action<bool>? onComplete;
    private Action<long, long>? onProgress;
    private string resLanguage = string.Empty;
    private int backStartIdx;
    private List<string> toDownloadList = new();
    private List<FileEntry> fileList = new();
    private Dictionary<string, int> addressIndex = new(StringComparer.Ordinal);
    private readonly List<FileEntry> unbooked = new();
    private int loadedNum;
    private int failedNum;
    private long totalSize;
    private long loadedSize;
    private bool busy;

    private LanguageFileList() => onFileLoadedAction = onFileLoaded;

    /// <summary>The instance, made on first use.</summary>
    public static LanguageFileList Singleton => singleton ??= new LanguageFileList();

    /// <summary>Verify the MD5 of files that carry one.</summary>
    public bool CheckMD5 { get; set; } = true;

    /// <summary>True while a download runs.</summary>
    public bool IsBusy => busy;

    /// <summary>
    /// Downloads the language's files. <paramref name="compleFunc"/> gets true when every file is present;
    /// <paramref name="updateProgressFunc"/> gets (bytes present, bytes in all) after each written file. False when
    /// there is nothing to download, no forced download prefix, or a download is already running.
    /// </summary>
    public bool Download(string language, Action<bool>? compleFunc, Action<long, long>? updateProgressFunc, bool includeBackRes)
    {
        if (busy)
        {
            Debuger.Err(BusyText + resLanguage);
            return false;
        }

        language ??= string.Empty;
        var forcePrefixes = VersionConfig.Singleton.ForceDownloadUrlList;
        if (forcePrefixes == null || forcePrefixes.Count == 0)
        {
            return false;
        }

        var files = new List<FileEntry>();
        var addresses = new List<string>();
        Append(files, addresses, ForceFileList.Singleton.GetToDownloadLanguageFileList(language), forcePrefixes[0], language);
        var backStart = addresses.Count;
        var backPrefixes = VersionConfig.Singleton.BackDownloadUrlList;
        if (includeBackRes && backPrefixes != null && backPrefixes.Count > 0)
        {
            Append(files, addresses, BackFileList.Singleton.GetToDownloadLanguageFileList(language), backPrefixes[0], language);
        }

        if (addresses.Count == 0)
        {
            return false;
        }

        onComplete = compleFunc;
        onProgress = updateProgressFunc;
        resLanguage = language;
        fileList = files;
        toDownloadList = addresses;
        backStartIdx = backStart;
        addressIndex = new Dictionary<string, int>(addresses.Count, StringComparer.Ordinal);
        for (var i = 0; i < addresses.Count; i++)
        {
            addressIndex.TryAdd(addresses[i], i);
        }

        Start();
        return true;
    }

    /// <summary>Bytes that would have to be downloaded for the language.</summary>
    public long ServerLanguageResSize(string language, bool includeBackRes)
    {
        long sum = 0;
        foreach (var file in ForceFileList.Singleton.GetToDownloadLanguageFileList(language) ?? [])
        {
            if (ForcedNeeded(file))
            {
                sum += file.size;
            }
        }

        if (includeBackRes)
        {
            foreach (var file in BackFileList.Singleton.GetToDownloadLanguageFileList(language) ?? [])
            {
                if (BackNeeded(file))
                {
                    sum += file.size;
                }
            }
        }

        return sum;
    }

    internal static void ResetForTests() => singleton = null;

    private static void Append(List<FileEntry> files, List<string> addresses, List<FileEntry>? entries, string prefix, string language)
    {
        if (entries == null)
        {
            return;
        }

        foreach (var file in entries)
        {
            var address = PathUtil.GetServerPath(prefix.Replace(VersionPlaceholder, file.version.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal), language + "/" + file.resName);
            if (address == null)
            {
                continue;
            }

            files.Add(file);
            addresses.Add(address);
        }
    }

    private static string Key(FileEntry file) => file.folder + "/" + file.resName;

    private static bool ForcedNeeded(FileEntry file) => file.md5 != ABManager.Singleton.GetForceFileMD5(Key(file));

    private static bool BackNeeded(FileEntry file) => ABManager.Singleton.GetLocalVersion(file.resName, file.folder, true) < file.version;

    private bool IsForced(int index) => index < backStartIdx;

    private void Start()
    {
        busy = true;
        loadedNum = 0;
        failedNum = 0;
        totalSize = 0;
        loadedSize = 0;
        var web = WWWLoader.Singleton;
        for (var i = 0; i < fileList.Count; i++)
        {
            var file = fileList[i];
            totalSize += file.size;
            var forced = IsForced(i);
            if (forced ? ForcedNeeded(file) : BackNeeded(file))
            {
                var version = forced ? file.md5 : file.version.ToString(CultureInfo.InvariantCulture);
                web.Download(toDownloadList[i], onFileLoadedAction, null, version, false, false);
            }
            else
            {
                loadedNum++;
                loadedSize += file.size;
            }
        }

        checkCmp();
    }

    private void onFileLoaded(string path, bool success, byte[]? data)
    {
        if (!busy || !addressIndex.TryGetValue(path, out var index))
        {
            return;
        }

        if (!success || data == null)
        {
            failedNum++;
            checkCmp();
            return;
        }

        var file = fileList[index];
        var forced = IsForced(index);
        if (CheckMD5 && file.md5.Length > 0 && PathUtil.GetMd5(data) != file.md5)
        {
            Debuger.Err(Md5FailedText, path);
            failedNum++;
            checkCmp();
            return;
        }

        var key = Key(file);
        try
        {
            var target = (forced ? PathUtil.GetForceABPath(key) : PathUtil.GetBackABPath(key)) ?? throw new IOException(PathUtil.UnsafeNameText + key);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            AtomicFile.WriteAllBytes(target, data, false);
            if (forced)
            {
                ForceManager.Singleton.AddUpdateFile(key);
                unbooked.Add(file);
                if (loadedNum % SaveEvery == 0)
                {
                    ForceManager.Singleton.UpdateEnd();
                    SaveForceBook();
                }
            }
            else
            {
                ABManager.Singleton.RemoveServerToLocal(key);
            }
        }
        catch (Exception ex)
        {
            Debuger.Err(WriteFailedText, path, ex.Message);
            failedNum++;
            checkCmp();
            return;
        }

        loadedNum++;
        loadedSize += file.size;
        StartupCallback.Run(onProgress, loadedSize, totalSize);

        checkCmp();
    }

    /// <summary>
    /// Adds the forced files written since the last save to the force book with their MD5 and has the resource side
    /// read it again. A book that cannot be read or written is logged; its files are then only fetched again.
    /// </summary>
    private void SaveForceBook()
    {
        if (unbooked.Count == 0)
        {
            return;
        }

        var path = PathUtil.ForceFileListOutPath;
        try
        {
            var book = File.Exists(path) && JsonBinary.LoadFromFile(path) is JsonDocObject read ? read : new JsonDocObject();
            foreach (var file in unbooked)
            {
                if (file.md5.Length > 0)
                {
                    var entry = new JsonDocObject();
                    entry[Md5Field] = file.md5;
                    book[Key(file)] = entry;
                }
            }

            JsonBinary.SaveToFile(book, path);
            ABManager.Singleton.UpdateForceFile();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            Debuger.Err(WriteFailedText, path, ex.Message);
        }

        unbooked.Clear();
    }

    private void checkCmp()
    {
        if (loadedNum + failedNum < toDownloadList.Count)
        {
            return;
        }

        busy = false;
        var ok = failedNum == 0;
        if (ok)
        {
            ForceManager.Singleton.AddUpdateLanguage(resLanguage);
        }

        ForceManager.Singleton.UpdateEnd();
        SaveForceBook();
        var callback = onComplete;
        onComplete = null;
        onProgress = null;
        StartupCallback.Run(callback, ok);
    }
}
