using System.Globalization;
using System.Text;
using Base.Resource;
using Engine;

namespace ContentBuilder;

/// <summary>
/// Writes the remote side of a content update into the remote content folder, beside the version configurations
/// (see <see cref="RemoteContentBuilder"/>), for one channel id and configuration tag:
/// <list type="bullet">
/// <item>"force/&lt;channel&gt;/&lt;tag&gt;/force_file_list.json": {"files":[{"res","md5","ver","size","level"}],"title",
/// "tip"}; each file lies at "force/&lt;channel&gt;/&lt;tag&gt;/files/&lt;ver&gt;/&lt;res&gt;" (the configuration's
/// "forceDownloadUrl" with the file version after it);</item>
/// <item>"back/&lt;channel&gt;/&lt;tag&gt;/back_file_list.json": {"files":[...],"urls":[]}; each bundle lies at
/// "back/&lt;channel&gt;/&lt;tag&gt;/files/&lt;ver&gt;/&lt;res&gt;.9";</item>
/// <item>"app/&lt;channel&gt;/&lt;tag&gt;/game_&lt;app version&gt;.apk": the app package.</item>
/// </list>
/// A "res" of a resource language's copy is "&lt;language&gt;/&lt;name&gt;", so each list also holds the language file
/// lists. The sample sources are the content folder's "update/" (see <see cref="WriteSample"/>).
/// </summary>
public static class RemoteFileLists
{
    public const string ForceListName = "force_file_list.json";
    public const string BackListName = "back_file_list.json";
    public const string FilesFolderName = "files";
    public const string AppFileName = "game_{0}.apk";
    public const string UpdateFolder = "update";
    public const string UpdateFile = "update.json";

    /// <summary>The title and the per-language tip of the forced update's carrier-network prompt.</summary>
    public const string ForceTitle = "Update";
    public const string ForceTip = "chinese+更新 {0} MB;english+Update of {0} MB";

    /// <summary>The forced list's path under the remote folder for a channel and tag.</summary>
    public static string ForceListPath(string channel, string tag) => "force/" + channel + "/" + tag + "/" + ForceListName;

    /// <summary>The forced files' folder (each version in a sub-folder) for a channel and tag.</summary>
    public static string ForceFilesPath(string channel, string tag) => "force/" + channel + "/" + tag + "/" + FilesFolderName + "/";

    /// <summary>The background list's path under the remote folder for a channel and tag.</summary>
    public static string BackListPath(string channel, string tag) => "back/" + channel + "/" + tag + "/" + BackListName;

    /// <summary>The background bundles' folder (each version in a sub-folder) for a channel and tag.</summary>
    public static string BackFilesPath(string channel, string tag) => "back/" + channel + "/" + tag + "/" + FilesFolderName + "/";

    /// <summary>The app package's path under the remote folder for a channel, tag and app version.</summary>
    public static string AppPath(string channel, string tag, int version) =>
        "app/" + channel + "/" + tag + "/" + string.Format(CultureInfo.InvariantCulture, AppFileName, version);

    /// <summary>
    /// Writes the sample update from "update/" of the content folder for the channel and tag: "update.json"
    /// ({"forceRes", "backRes", "app", "levels": {bundle: level}}), forced bundles from
    /// "update/force/bundles/&lt;path&gt;/" (key &lt;path&gt;.9, as in the package), the dependency overlay
    /// "dc_pkg_tkq_.dbytes" from "update/force/dependencies.json" (zipped with the password), background bundles from
    /// "update/back/bundles/&lt;path&gt;/" and the app package. Returns false when the content has no update.
    /// </summary>
    public static bool WriteSample(string contentFolder, string remoteFolder, string channel, string tag, string? password = null)
    {
        var update = Path.Combine(contentFolder, UpdateFolder);
        var file = Path.Combine(update, UpdateFile);
        if (!File.Exists(file))
        {
            return false;
        }

        var doc = JsonDoc.Parse(File.ReadAllBytes(file));
        var levels = doc["levels"];
        var forced = new List<(string Res, byte[] Bytes, int Level)>();
        foreach (var (key, bundle) in PackageBuilder.FolderBundles(Path.Combine(update, "force", "bundles")))
        {
            forced.Add((key, bundle, levels[key[..^PathUtil.abSuffix.Length]].AsInt));
        }

        if (PackageBuilder.ReadDependencies(Path.Combine(update, "force", PackageBuilder.DependenciesFile)) is { } deps)
        {
            var name = Path.GetFileNameWithoutExtension(PathUtil.BuildinDepConfName) + PathUtil.UpdateDepSuffix;
            forced.Add((name, ByteFiles.Zip(DependencyPackages.Dependencies(deps), password ?? PathUtil.DefaultByteCode, PathUtil.BuildinDepConfName), 0));
        }

        WriteForcedList(Path.Combine(remoteFolder, ForceListPath(channel, tag)), Path.Combine(remoteFolder, ForceFilesPath(channel, tag)), doc["forceRes"].AsInt, forced);

        var back = new List<(string Res, byte[] Bytes, int Level)>();
        foreach (var (key, bundle) in PackageBuilder.FolderBundles(Path.Combine(update, "back", "bundles")))
        {
            var name = key[..^PathUtil.abSuffix.Length];
            back.Add((name, bundle, levels[name].AsInt));
        }

        WriteBackList(Path.Combine(remoteFolder, BackListPath(channel, tag)), Path.Combine(remoteFolder, BackFilesPath(channel, tag)), doc["backRes"].AsInt, back);
        var app = doc["app"].AsInt;
        WriteAppPackage(Path.Combine(remoteFolder, AppPath(channel, tag, app)), app);
        return true;
    }

    /// <summary>Writes the forced files at &lt;filesFolder&gt;/&lt;version&gt;/&lt;res&gt; and the forced list that names them.</summary>
    public static void WriteForcedList(string listFile, string filesFolder, int version, IReadOnlyList<(string Res, byte[] Bytes, int Level)> files)
    {
        var array = new JsonDocArray();
        foreach (var (res, bytes, level) in files)
        {
            WriteFile(Path.Combine(filesFolder, version.ToString(CultureInfo.InvariantCulture), res), bytes);
            array.Add(Entry(res, bytes, version, level));
        }

        var list = new JsonDocObject();
        list["files"] = array;
        list["title"] = ForceTitle;
        list["tip"] = ForceTip;
        WriteFile(listFile, Encoding.UTF8.GetBytes(list.ToJson(true)));
    }

    /// <summary>Writes the background bundles at &lt;filesFolder&gt;/&lt;version&gt;/&lt;res&gt;.9 and the background list that names them.</summary>
    public static void WriteBackList(string listFile, string filesFolder, int version, IReadOnlyList<(string Res, byte[] Bytes, int Level)> bundles)
    {
        var array = new JsonDocArray();
        foreach (var (res, bytes, level) in bundles)
        {
            WriteFile(Path.Combine(filesFolder, version.ToString(CultureInfo.InvariantCulture), res + (res.Contains('.') ? string.Empty : PathUtil.abSuffix)), bytes);
            array.Add(Entry(res, bytes, version, level));
        }

        var list = new JsonDocObject();
        list["files"] = array;
        list["urls"] = new JsonDocArray();
        WriteFile(listFile, Encoding.UTF8.GetBytes(list.ToJson(true)));
    }

    /// <summary>Writes a small app package of the version to the file; returns its bytes.</summary>
    public static byte[] WriteAppPackage(string file, int version)
    {
        var text = new StringBuilder("demo app package ").Append(version.ToString(CultureInfo.InvariantCulture)).Append('\n');
        while (text.Length < 4096)
        {
            text.Append("0123456789abcdef");
        }

        var bytes = Encoding.ASCII.GetBytes(text.ToString());
        WriteFile(file, bytes);
        return bytes;
    }

    private static JsonDocObject Entry(string res, byte[] bytes, int version, int level)
    {
        var entry = new JsonDocObject();
        entry["res"] = res;
        entry["md5"] = PathUtil.GetMd5(bytes);
        entry["ver"] = version;
        entry["size"] = bytes.Length;
        entry["level"] = level;
        return entry;
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, bytes, false);
    }
}
