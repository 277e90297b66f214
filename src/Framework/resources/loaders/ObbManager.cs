using System.Globalization;
using Engine;

namespace Base.Resource;

/// <summary>
/// Finds the Android expansion file, reads its indexed header once per process and loads bundles from it at the
/// offsets and versions the index lists. Off Android, and after any failure to find or read the file, the index is
/// empty: every version reads -1 and every load gives nothing. Keys are the name with its language folder and ".9"
/// unless it already ends in ".9". Main thread only.
/// <para>
/// The header check is an MD5 over the header with a constant shared with the build tool written into it; it
/// catches damage, not tampering.
/// </para>
/// </summary>
public sealed class ObbManager : BundleLoader
{
    /// <summary>The 32-character text written over the digest before the header's MD5 is taken (shared with the build tool).</summary>
    public const string HeaderCheckText = "GameClientExpansionHeaderCheck01";

    /// <summary>The largest header the reader accepts (16 MiB); a larger recorded length counts as a damaged header.</summary>
    public const int MaxHeaderLength = 16 << 20;

    /// <summary>Where the digest's string lies: its count at 4, its 32 digits at 6 to 37.</summary>
    public const int DigestPosition = 4;

    /// <summary>Where the skipped block lengths start, right after the digest.</summary>
    public const int IndexPosition = 38;

    internal const string NoCallbackText = "ObbManager加载ab文件，怎么可能没有回调：";
    internal const string StorageStateText = "obb getExternalStorageState>";
    internal const string PathText = "obbFilePath:";
    internal const string NotExistText = "obb file not exist";
    internal const string ShorterThanIntText = "obb文件异常，stream.Length < intLength";
    internal const string ShorterThanLengthText = "obb文件异常，stream.Length < length";
    internal const string CheckFailedText = "obb文件异常，校验失败";
    internal const string NoStoragePath = "none";

    private const string EnvironmentClass = "android.os.Environment";
    private const string PlayerClass = "PlayerActivitySource";
    private const string MediaMounted = "mounted";

    private static ObbManager? singleton;

    private readonly Dictionary<string, Obb> obbMap = new(StringComparer.Ordinal);
    private bool inited;

    private ObbManager()
    {
    }

    /// <summary>The expansion file's loader, made on first use.</summary>
    public static ObbManager Singleton => singleton ??= new ObbManager();

    /// <summary>The expansion file's path; "none" when external storage is not available. A path set before the header is read is used as it is.</summary>
    public string ObbFilePath { get; set; } = string.Empty;

    /// <summary>The version the file holds of a key (".9" added unless it ends in ".9"; no language folder added), or -1.</summary>
    public int GetVersion(string withFolderResName)
    {
        readHeader();
        return obbMap.TryGetValue(Suffixed(withFolderResName), out var obb) ? obb.version : -1;
    }

    /// <summary>Finds the file and reads its header now, when no lookup has done so yet.</summary>
    public void Locate() => readHeader();

    /// <summary>The bundle of the name, loaded now, when the file holds it at <paramref name="version"/> or later; else null.</summary>
    public Bundle? LoadBundle(string resName, int version)
    {
        readHeader();
        return LoadAt(GetKey(resName), version);
    }

    /// <summary>Loads now and then calls back with the name and the bundle or null.</summary>
    public void LoadBundle(string resName, int version, Action<string, Bundle?>? onCmp) => CallBack(onCmp, resName, LoadBundle(resName, version));

    /// <summary>Queued load; <see cref="ResPriority.Sync"/>, or a version the file does not reach, answers at once.</summary>
    public void LoadBundleAsync(string resName, int version, Action<string, Bundle?>? onCmp, ResPriority priority)
    {
        readHeader();
        var key = GetKey(resName);
        LoadQueued(resName, key, version, onCmp, priority, priority == ResPriority.Sync || GetVersion(key) < version);
    }

    internal static void ResetForTests() => singleton = null;

    /// <summary>The header check's digest of a header: int32 0 over bytes 0-3, the check text's string over 4-37, MD5 upper case.</summary>
    public static string HeaderDigest(byte[] header)
    {
        var copy = (byte[])header.Clone();
        var pos = 0;
        XBuffer.WriteInt(0, copy, ref pos);
        XBuffer.WriteString(HeaderCheckText, copy, ref pos);
        return PathUtil.GetMd5(copy);
    }

    private static string GetKey(string resName) => Suffixed(PathUtil.LanguageFolder(resName) + resName);

    protected override Bundle? LoadNow(string resName, string key, int version) => LoadAt(key, version);

    protected override bool Serves(string key, int version) => obbMap.TryGetValue(key, out var obb) && obb.version >= version;

    protected override BundleLoadRequest? StartLoad(string resName, string key) =>
        obbMap.TryGetValue(key, out var obb) ? Bundle.LoadFromFileAsync(ObbFilePath, obb.offset) : null;

    protected override void ReportNoCallback(string resName, string key) => EngineLog.Error(NoCallbackText + key);

    private static string Suffixed(string name) => name.EndsWith(PathUtil.abSuffix, StringComparison.Ordinal) ? name : name + PathUtil.abSuffix;

    private Bundle? LoadAt(string key, int version) =>
        obbMap.TryGetValue(key, out var obb) && obb.version >= version ? Bundle.LoadFromFile(ObbFilePath, obb.offset) : null;

    /// <summary>Reads the header once per process, whatever the outcome; every failure leaves the index empty.</summary>
    private void readHeader()
    {
        if (inited)
        {
            return;
        }

        inited = true;
        if (Platform.Kind != PlatformKind.Android)
        {
            return;
        }

        try
        {
            if (string.IsNullOrEmpty(ObbFilePath))
            {
                findFile();
            }

            Debuger.Wrn(PathText + ObbFilePath);
            if (!File.Exists(ObbFilePath))
            {
                Debuger.Err(NotExistText);
                return;
            }

            byte[] header;
            using (var stream = new FileStream(ObbFilePath, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                if (stream.Length < XBuffer.intSize)
                {
                    Debuger.Err(ShorterThanIntText);
                    return;
                }

                var lengthBytes = new byte[XBuffer.intSize];
                stream.ReadExactly(lengthBytes);
                var pos = 0;
                var length = XBuffer.ReadInt(lengthBytes, ref pos);
                if (length > 0 && stream.Length < length)
                {
                    Debuger.Err(ShorterThanLengthText);
                    return;
                }

                if (length < IndexPosition || length > MaxHeaderLength)
                {
                    Debuger.Err(CheckFailedText);
                    return;
                }

                header = new byte[length];
                stream.Position = 0;
                stream.ReadExactly(header);
            }

            var at = DigestPosition;
            var digest = XBuffer.ReadString(header, ref at);
            if (!string.Equals(digest, HeaderDigest(header), StringComparison.Ordinal))
            {
                Debuger.Err(CheckFailedText);
                return;
            }

            readIndex(header);
        }
        catch (Exception ex)
        {
            obbMap.Clear();
            Debuger.Err(ex.Message, ex.StackTrace);
        }
    }

    private void readIndex(byte[] header)
    {
        var pos = IndexPosition;
        var a = XBuffer.ReadInt(header, ref pos);
        var b = XBuffer.ReadInt(header, ref pos);
        if (a < 0 || b < 0 || (long)a + b > header.Length - pos)
        {
            throw new InvalidDataException("skipped blocks of " + a + " and " + b + " bytes run past the header");
        }

        pos += a + b;
        XBuffer.ReadString(header, ref pos);
        XBuffer.ReadLong(header, ref pos);
        var n = XBuffer.ReadInt(header, ref pos);
        if (n < 0)
        {
            throw new InvalidDataException("negative entry count " + n);
        }

        for (var i = 0; i < n; i++)
        {
            var key = XBuffer.ReadString(header, ref pos);
            var version = XBuffer.ReadInt(header, ref pos);
            var offset = XBuffer.ReadInt(header, ref pos);
            obbMap[key] = new Obb { version = version, offset = offset };
        }
    }

    /// <summary>Works out the file's path from the storage state, the storage folder and the package; bridge handles are released.</summary>
    private void findFile()
    {
        using var environment = new JavaClass(EnvironmentClass);
        var state = environment.CallStatic<string>("getExternalStorageState");
        if (!string.Equals(state, MediaMounted, StringComparison.Ordinal))
        {
            ObbFilePath = NoStoragePath;
            Debuger.Err(StorageStateText, state);
            return;
        }

        using var player = new JavaClass(PlayerClass);
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        var packageName = activity.Call<string>("getPackageName");
        using var packageManager = activity.Call<JavaObject>("getPackageManager");
        using var packageInfo = packageManager.Call<JavaObject>("getPackageInfo", packageName, 0);
        var versionCode = packageInfo.Get<int>("versionCode");
        using var storage = environment.CallStatic<JavaObject>("getExternalStorageDirectory");
        var storagePath = storage.Call<string>("getPath");
        var folder = string.Format(CultureInfo.InvariantCulture, "{0}/Android/obb/{1}", storagePath, packageName);
        ObbFilePath = string.Format(CultureInfo.InvariantCulture, "{0}/main.{1}.{2}.obb", folder, versionCode, packageName);
    }
}
