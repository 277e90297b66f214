using System.Buffers;
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Engine;
using ICSharpCode.SharpZipLib.Zip;

namespace Base.Resource;

/// <summary>
/// Where every packaged and downloaded file of the resource side lives, how a bundle name becomes a file name, and
/// how byte files are read. The folders are worked out on first use from the engine's data and package folders;
/// only <see cref="resLanguage"/> and <see cref="ByteCode"/> change afterwards. Main thread.
/// <para>
/// Every path built from a resource name or the resource language stays inside its folder: a name or language
/// with "..", a root, a drive, a backslash or a NUL is refused with a logged error and the path is null.
/// The ZIP password scheme of the forced copies is obfuscation only; it proves nothing about where bytes came from.
/// </para>
/// </summary>
public static class PathUtil
{
    public const string BuildInVersionConfigName = "LocalConfig.json";
    public const string DllScriptBundleName = "ds_pkg_tkq_.bytes";
    public const string LuaScriptsBundleName = "ls_pkg_tkq_.bytes";
    public const string ConfigBundleName = "cb_pkg_tkq_.bytes";
    public const string BuildinDepConfName = "dc_pkg_tkq_.bytes";
    public const string LanguageConfName = "lg_pkg_tkq_.bytes";
    public const string BuildInFileListName = "buildin_res_list.bytes";
    public const string NameRefName = "res_name_ref_map.bytes";
    public const string UpdateLuaSuffix = ".lbytes";
    public const string UpdateBeanSuffix = ".bbytes";
    public const string UpdateDepSuffix = ".dbytes";
    public const string UpdateLanguageSuffix = ".lgbytes";

    /// <summary>The largest unpacked entry <see cref="Unzip"/> accepts (256 MiB).</summary>
    public const int MaxUnzippedBytes = 256 << 20;

    internal const string ConfigFolderName = "/config/";
    internal const string BackFolderName = "/ab/";
    internal const string ForceFolderName = "/force/";
    internal const string ForceConfName = "force.conf";
    internal const string TmpLoadedConfName = "tmpLoaded.conf";
    internal const string ImportantConfName = "important.json";
    internal const string LocalConfName = "local.conf";
    internal const string ServerConfName = "server.conf";
    internal const string DecoyMarkerKey = "undermarkLocalFileDic";
    internal const int DecoyCountMin = 5;
    internal const int DecoyCountEnd = 15;
    internal const string UnsafeNameText = "unsafe resource path refused: ";
    internal const string DamagedForcedCopyText = "forced-update copy is damaged and was not used: ";
    internal const string PasswordMetadataKey = "ByteFilePassword";

    private const string AbSuffix = ".9";

    // Characters that let a name leave its folder or cut it short.
    private static readonly SearchValues<char> UnsafeNameChars = SearchValues.Create("\\:\0");

    // The last language folder made, with the language it was made for (one object, so the two always match).
    private static Tuple<string, string> languageFolder = Tuple.Create(string.Empty, string.Empty);
    private const string BytesSuffix = ".bytes";

    // Longer paths of the update folders are put together on the heap.
    private const int MaxStackPath = 512;

    /// <summary>The built-in password of this build (the build setting "ByteFilePassword").</summary>
    public static readonly string DefaultByteCode = ReadDefaultByteCode();

    /// <summary>The current resource language; language-specific bundles lie in a sub-folder of this name.</summary>
    public static string resLanguage = string.Empty;

    /// <summary>Password of the ZIP copies of byte files; the version configuration's "byteCode" replaces it.</summary>
    public static string ByteCode = DefaultByteCode;

    private static Layout? layout;

    /// <summary>The bundle suffix.</summary>
    public static string abSuffix => AbSuffix;

    /// <summary>The suffix of byte files.</summary>
    public static string bytesSuffix => BytesSuffix;

    /// <summary>The built-in folder: the package path + "!assets/" on Android, the package's "assets" folder elsewhere.</summary>
    public static string abBuildinPath => Current.BuildIn;

    /// <summary>The background folder: data folder + "/ab/".</summary>
    public static string abBackPath => Current.Back;

    /// <summary>The forced-update folder: data folder + "/force/".</summary>
    public static string abforcepath => Current.Force;

    public static string ForceFileListOutPath => Current.ForceConf;

    public static string ForceFileTmpLoadedPath => Current.TmpLoaded;

    public static string UpdatedConfPath => Current.Important;

    public static string BackLocalConfigPath => Current.LocalConf;

    public static string BackServerConfigPath => Current.ServerConf;

    private static Layout Current => layout ??= new Layout();

    /// <summary>Data folder + "/config/", worked out anew on each call.</summary>
    public static string GetConfigPath() => Platform.DataFolder + ConfigFolderName;

    /// <summary>The file of a bundle name under the forced-update folder; null for an unsafe name.</summary>
    public static string? GetForceABPath(string? resName) => BuildPath(abforcepath, resName);

    /// <summary>The file of a bundle name under the background folder; null for an unsafe name.</summary>
    public static string? GetBackABPath(string? resName) => BuildPath(abBackPath, resName);

    /// <summary>The file of a bundle name under the built-in folder; null for an unsafe name.</summary>
    public static string? GetABBuildinPath(string? resName) => BuildPath(abBuildinPath, resName);

    /// <summary>The address of a bundle name in the built-in folder's address form; null for an unsafe name.</summary>
    public static string? GetWWWABBuildInPath(string? resName) => BuildPath(PackagePaths.BuiltInUrl, resName);

    /// <summary>The forced-update file if it exists, else the background file if it exists, else the built-in name (existence as in <see cref="IsInUpdateFolder"/>).</summary>
    public static string? GetABPath(string? resName, bool wwwPath)
    {
        var force = GetForceABPath(resName);
        if (force == null)
        {
            return null;
        }

        if (UpdateFolderIndex.FileExists(force))
        {
            return force;
        }

        var back = GetBackABPath(resName);
        if (back != null && UpdateFolderIndex.FileExists(back))
        {
            return back;
        }

        return wwwPath ? GetWWWABBuildInPath(resName) : GetABBuildinPath(resName);
    }

    /// <summary>
    /// True when the forced-update or the background file of the name exists. The folders are looked at once per frame
    /// and again after each reported file write (<see cref="UpdateFolderIndex"/>).
    /// </summary>
    public static bool IsInUpdateFolder(string? resName)
    {
        if (!string.IsNullOrEmpty(resName))
        {
            return FileNameParts(resName, out var language, out var suffix)
                && (UpdateFileExists(abforcepath, language, resName, suffix) || UpdateFileExists(abBackPath, language, resName, suffix));
        }

        var force = GetForceABPath(resName);
        if (force != null && UpdateFolderIndex.FileExists(force))
        {
            return true;
        }

        var back = GetBackABPath(resName);
        return back != null && UpdateFolderIndex.FileExists(back);
    }

    /// <summary>url + resName, plus ".9" when the name has no "."; no language folder is added. Null for an unsafe name.</summary>
    public static string? GetServerPath(string url, string resName)
    {
        var name = resName ?? string.Empty;
        if (!IsSafeName(name))
        {
            Debuger.Err(UnsafeNameText + name);
            return null;
        }

        return url + name + (name.Contains('.') ? string.Empty : AbSuffix);
    }

    /// <summary>
    /// Creates the config, background and forced-update folders when missing; once per installation also a set of
    /// empty decoy folders in the data folder, marked by the stored setting "undermarkLocalFileDic".
    /// </summary>
    public static void InitPath()
    {
        Directory.CreateDirectory(GetConfigPath());
        Directory.CreateDirectory(abBackPath);
        Directory.CreateDirectory(abforcepath);
        if (StoredSettings.GetInt(DecoyMarkerKey, 0) != 0)
        {
            return;
        }

        StoredSettings.SetInt(DecoyMarkerKey, 1);
        StoredSettings.Save();
        var count = EngineRandom.Range(DecoyCountMin, DecoyCountEnd);
        for (var i = 0; i < count; i++)
        {
            var path = Platform.DataFolder + "/" + DecoyKey(TimeUtils.currentMilliseconds(false, false)) + "/";
            Directory.CreateDirectory(path);
            Debuger.Err(path);
        }
    }

    /// <summary>Deletes the forced-update books and the content of the forced-update folder (the folder stays).</summary>
    public static void ClearForce()
    {
        var config = GetConfigPath();
        DeleteFile(config + ImportantConfName);
        DeleteFile(config + ForceConfName);
        DeleteFile(config + TmpLoadedConfName);
        EmptyFolder(abforcepath);
    }

    /// <summary>Deletes the local and server books and the content of the background folder (the folder stays).</summary>
    public static void ClearBack()
    {
        var config = GetConfigPath();
        DeleteFile(config + LocalConfName);
        DeleteFile(config + ServerConfName);
        EmptyFolder(abBackPath);
    }

    /// <summary>Empties the config, forced-update and background folders; the folders stay.</summary>
    public static void ClearConfigAndForceAndBack()
    {
        EmptyFolder(GetConfigPath());
        EmptyFolder(abforcepath);
        EmptyFolder(abBackPath);
    }

    /// <summary>
    /// The bytes of a byte file: the unzipped forced-update copy when one exists (a damaged copy is logged and gives
    /// null, never the container's older copy), else the same-named text asset of the built-in container, else null.
    /// </summary>
    public static byte[]? LoadBytes(string name) => LoadBytes(name, out _);

    /// <summary>
    /// <see cref="LoadBytes(string)"/>, telling whether the bytes came from the forced-update folder, whose copies
    /// are downloaded and so must be checked before they are trusted. The forced copy is read once, with no
    /// existence test before it, so it cannot change between the test and the read.
    /// </summary>
    public static byte[]? LoadBytes(string name, out bool fromForce)
    {
        fromForce = false;
        var force = GetForceABPath(name);
        if (force == null)
        {
            return null;
        }

        byte[]? zipped = null;
        try
        {
            zipped = File.ReadAllBytes(force);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debuger.Err(DamagedForcedCopyText + force, ex.Message);
            return null;
        }

        if (zipped != null)
        {
            fromForce = true;
            try
            {
                return Unzip(zipped);
            }
            catch (Exception ex)
            {
                Debuger.Err(DamagedForcedCopyText + force, ex.Message);
                return null;
            }
        }

        var bundle = BibManager.Singleton.LoadBundle(name);
        if (bundle == null)
        {
            return null;
        }

        var asset = bundle.LoadAsset(name, typeof(TextAsset)) as TextAsset;
        var bytes = asset?.Bytes;
        bundle.Unload(false);
        return bytes;
    }

    /// <summary>
    /// The content of the first entry of a ZIP archive, opened with <see cref="ByteCode"/> when the entry is protected;
    /// null for no input. Read to the entry's real end, into no more memory than its compressed bytes can inflate to,
    /// and no further than one byte past its declared size; an archive without entries, a wrong password, damaged
    /// data, a size other than the declared one, or an entry larger than <see cref="MaxUnzippedBytes"/> raise an exception.
    /// </summary>
    public static byte[]? Unzip(byte[]? data)
    {
        if (data == null)
        {
            return null;
        }

        using var zip = new ZipInputStream(new MemoryStream(data, false)) { Password = ByteCode };
        var entry = zip.GetNextEntry() ?? throw new InvalidDataException("the archive has no entry");
        if (entry.Size > MaxUnzippedBytes)
        {
            throw new InvalidDataException("the entry declares " + entry.Size + " bytes, more than " + MaxUnzippedBytes);
        }

        var compressed = entry.CompressedSize >= 0 ? Math.Min(entry.CompressedSize, data.Length) : data.Length;
        var buffer = ZipEntryReader.ReadAll(zip, entry.Size, compressed, entry.CompressionMethod == CompressionMethod.Stored, MaxUnzippedBytes, static n => new byte[n], null, out var filled);
        return filled == buffer.Length ? buffer : buffer[..filled];
    }

    /// <summary>The MD5 digest of the bytes as 32 upper-case hexadecimal digits.</summary>
    public static string GetMd5(byte[] data) => Convert.ToHexString(MD5.HashData(data));

    /// <summary>The MD5 digest of the text's UTF-8 bytes as 32 upper-case hexadecimal digits.</summary>
    public static string GetMd5(string text) => GetMd5(Encoding.UTF8.GetBytes(text));

    /// <summary>The language folder ("resLanguage/") of a bundle that has a copy for the current language, else "".</summary>
    internal static string LanguageFolder(string resName)
    {
        var language = resLanguage;
        if (language.Length == 0 || !ResDepManager.Singleton.IsDefLanguage(resName, string.Empty))
        {
            return string.Empty;
        }

        // The folder text is made once per language, not once per bundle name.
        var made = languageFolder;
        if (!ReferenceEquals(made.Item1, language))
        {
            made = Tuple.Create(language, language + "/");
            languageFolder = made;
        }

        return made.Item2;
    }

    /// <summary>True for a name that stays inside any folder it is joined to ("/" sub-folders allowed).</summary>
    internal static bool IsSafeName(string name)
    {
        if (name.Length == 0)
        {
            return true;
        }

        if (name[0] == '/' || name.AsSpan().IndexOfAny(UnsafeNameChars) >= 0 || Path.IsPathRooted(name))
        {
            return false;
        }

        // A ".." part anywhere: found without splitting, as this runs for every lookup of a bundle's file.
        var rest = name.AsSpan();
        while (true)
        {
            var cut = rest.IndexOf('/');
            var part = cut < 0 ? rest : rest[..cut];
            if (part.SequenceEqual(".."))
            {
                return false;
            }

            if (cut < 0)
            {
                return true;
            }

            rest = rest[(cut + 1)..];
        }
    }

    /// <summary>The decoy folder key of a clock reading: MD5 of the marker key and the milliseconds, upper case, 8-4-4-4-12.</summary>
    internal static string DecoyKey(long milliseconds)
    {
        var hex = GetMd5(DecoyMarkerKey + milliseconds.ToString(CultureInfo.InvariantCulture));
        return hex[..8] + "-" + hex[8..12] + "-" + hex[12..16] + "-" + hex[16..20] + "-" + hex[20..];
    }

    internal static void ResetForTests()
    {
        layout = null;
        resLanguage = string.Empty;
        ByteCode = DefaultByteCode;
    }

    private static string? BuildPath(string folder, string? resName)
    {
        if (string.IsNullOrEmpty(resName))
        {
            return folder;
        }

        return FileNameParts(resName, out var language, out var suffix) ? folder + language + resName + suffix : null;
    }

    /// <summary>
    /// The language folder and suffix that a bundle name's file name takes after its folder; false (and a logged
    /// error) for an unsafe name or language.
    /// </summary>
    private static bool FileNameParts(string resName, out string language, out string suffix)
    {
        suffix = resName.Contains('.') ? string.Empty : AbSuffix;
        language = string.Empty;
        if (!IsSafeName(resName))
        {
            Debuger.Err(UnsafeNameText + resName);
            return false;
        }

        language = LanguageFolder(resName);
        if (language.Length > 0 && (!IsSafeName(resLanguage) || resLanguage.Contains('/')))
        {
            Debuger.Err(UnsafeNameText + resLanguage + "/" + resName);
            return false;
        }

        return true;
    }

    /// <summary>
    /// Whether the update folder's file of a non-empty name exists, its path put together in a stack buffer (this
    /// runs for every bundle the source choice places).
    /// </summary>
    private static bool UpdateFileExists(string folder, string language, string resName, string suffix)
    {
        var length = folder.Length + language.Length + resName.Length + suffix.Length;
        if (length > MaxStackPath)
        {
            return UpdateFolderIndex.FileExists(folder + language + resName + suffix);
        }

        Span<char> path = stackalloc char[length];
        folder.CopyTo(path);
        language.CopyTo(path[folder.Length..]);
        resName.CopyTo(path[(folder.Length + language.Length)..]);
        suffix.CopyTo(path[(length - suffix.Length)..]);
        return UpdateFolderIndex.FileExists(path);
    }

    private static void DeleteFile(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
            FileChanges.Report();
        }
    }

    /// <summary>
    /// Deletes what the folder holds, following no link: a linked sub-folder is unlinked, and when the folder itself
    /// is a link, the link is removed and an empty folder made in its place, so the link's target is never touched.
    /// </summary>
    private static void EmptyFolder(string folder)
    {
        try
        {
            EmptyTree(folder);
        }
        finally
        {
            FileChanges.Report();
        }
    }

    private static void EmptyTree(string folder)
    {
        // Without its trailing separator the path names the link itself, not what it points to.
        var root = new DirectoryInfo(Path.TrimEndingDirectorySeparator(folder));
        if (root.LinkTarget != null)
        {
            root.Delete();
            Directory.CreateDirectory(root.FullName);
            return;
        }

        if (!root.Exists)
        {
            return;
        }

        foreach (var file in root.EnumerateFiles())
        {
            file.Delete();
        }

        foreach (var sub in root.EnumerateDirectories())
        {
            if (sub.LinkTarget != null)
            {
                sub.Delete();
                continue;
            }

            EmptyTree(sub.FullName);
            sub.Delete();
        }
    }

    private static string ReadDefaultByteCode()
    {
        foreach (var meta in typeof(PathUtil).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (meta.Key == PasswordMetadataKey && !string.IsNullOrEmpty(meta.Value))
            {
                return meta.Value;
            }
        }

        return string.Empty;
    }

    /// <summary>The folders and book paths, worked out once from the engine's folders.</summary>
    private sealed class Layout
    {
        internal Layout()
        {
            var data = Platform.DataFolder;
            var config = data + ConfigFolderName;
            BuildIn = PackagePaths.BuiltInFolder;
            Back = data + BackFolderName;
            Force = data + ForceFolderName;
            ForceConf = config + ForceConfName;
            TmpLoaded = config + TmpLoadedConfName;
            Important = config + ImportantConfName;
            LocalConf = config + LocalConfName;
            ServerConf = config + ServerConfName;
        }

        internal string BuildIn { get; }

        internal string Back { get; }

        internal string Force { get; }

        internal string ForceConf { get; }

        internal string TmpLoaded { get; }

        internal string Important { get; }

        internal string LocalConf { get; }

        internal string ServerConf { get; }
    }
}
