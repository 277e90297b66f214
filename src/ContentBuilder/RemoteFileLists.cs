using System.Globalization;
using System.Text;
using Base.Resource;
using Engine;

namespace ContentBuilder;

/// <summary>
/// Writes the remote side of a content update into a remote content folder: the forced file list with every file
/// it names, the background file list with its bundles, and the app package. Layout (paths under the folder):
/// <list type="bullet">
/// <item>"lists/force.json": {"files":[{"res","md5","ver","size","level"}],"title","tip"}; each file lies at
/// "force/&lt;ver&gt;/&lt;res&gt;" (the download prefix "force/{0}/");</item>
/// <item>"lists/back.json": {"files":[...],"urls":[]}; each bundle lies at "back/&lt;ver&gt;/&lt;res&gt;.9" (the prefix
/// "back/{0}/");</item>
/// <item>"app/&lt;app version&gt;/game.apk": the app package.</item>
/// </list>
/// A "res" of a resource language's copy is "&lt;language&gt;/&lt;name&gt;", so each list also holds the language file
/// lists. The sample sources are the content folder's "update/" (see <see cref="WriteSample"/>).
/// </summary>
public static class RemoteFileLists
{
    public const string ForceListPath = "lists/force.json";
    public const string BackListPath = "lists/back.json";
    public const string ForcePrefix = "force/{0}/";
    public const string BackPrefix = "back/{0}/";
    public const string AppPath = "app/{0}/game.apk";
    public const string UpdateFolder = "update";
    public const string UpdateFile = "update.json";

    /// <summary>The title and the per-language tip of the forced update's carrier-network prompt.</summary>
    public const string ForceTitle = "Update";
    public const string ForceTip = "chinese+更新 {0} MB;english+Update of {0} MB";

    /// <summary>
    /// Writes the sample update from "update/" of the content folder: "update.json" ({"forceRes", "backRes", "app",
    /// "levels": {bundle: level}}), forced bundles from "update/force/bundles/&lt;path&gt;/" (key &lt;path&gt;.9, as in
    /// the package), the dependency overlay "dc_pkg_tkq_.dbytes" from "update/force/dependencies.json" (zipped with
    /// the password), background bundles from "update/back/bundles/&lt;path&gt;/" and the app package. Returns false
    /// when the content has no update.
    /// </summary>
    public static bool WriteSample(string contentFolder, string remoteFolder, string? password = null)
    {
        var update = Path.Combine(contentFolder, UpdateFolder);
        var file = Path.Combine(update, UpdateFile);
        if (!File.Exists(file))
        {
            return false;
        }

        var doc = JsonDoc.Parse(File.ReadAllBytes(file));
        var forceVersion = doc["forceRes"].AsInt;
        var backVersion = doc["backRes"].AsInt;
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

        WriteForcedList(remoteFolder, forceVersion, forced);

        var back = new List<(string Res, byte[] Bytes, int Level)>();
        foreach (var (key, bundle) in PackageBuilder.FolderBundles(Path.Combine(update, "back", "bundles")))
        {
            var name = key[..^PathUtil.abSuffix.Length];
            back.Add((name, bundle, levels[name].AsInt));
        }

        WriteBackList(remoteFolder, backVersion, back);
        WriteAppPackage(remoteFolder, doc["app"].AsInt);
        return true;
    }

    /// <summary>Writes the forced files at "force/&lt;version&gt;/&lt;res&gt;" and the forced list that names them.</summary>
    public static void WriteForcedList(string remoteFolder, int version, IReadOnlyList<(string Res, byte[] Bytes, int Level)> files)
    {
        var array = new JsonDocArray();
        foreach (var (res, bytes, level) in files)
        {
            WriteFile(Path.Combine(remoteFolder, Prefix(ForcePrefix, version), res), bytes);
            array.Add(Entry(res, bytes, version, level));
        }

        var list = new JsonDocObject();
        list["files"] = array;
        list["title"] = ForceTitle;
        list["tip"] = ForceTip;
        WriteFile(Path.Combine(remoteFolder, ForceListPath), Encoding.UTF8.GetBytes(list.ToJson(true)));
    }

    /// <summary>Writes the background bundles at "back/&lt;version&gt;/&lt;res&gt;.9" and the background list that names them.</summary>
    public static void WriteBackList(string remoteFolder, int version, IReadOnlyList<(string Res, byte[] Bytes, int Level)> bundles)
    {
        var array = new JsonDocArray();
        foreach (var (res, bytes, level) in bundles)
        {
            WriteFile(Path.Combine(remoteFolder, Prefix(BackPrefix, version), res + (res.Contains('.') ? string.Empty : PathUtil.abSuffix)), bytes);
            array.Add(Entry(res, bytes, version, level));
        }

        var list = new JsonDocObject();
        list["files"] = array;
        list["urls"] = new JsonDocArray();
        WriteFile(Path.Combine(remoteFolder, BackListPath), Encoding.UTF8.GetBytes(list.ToJson(true)));
    }

    /// <summary>Writes a small app package of the version at "app/&lt;version&gt;/game.apk"; returns its bytes.</summary>
    public static byte[] WriteAppPackage(string remoteFolder, int version)
    {
        var text = new StringBuilder("demo app package ").Append(version.ToString(CultureInfo.InvariantCulture)).Append('\n');
        while (text.Length < 4096)
        {
            text.Append("0123456789abcdef");
        }

        var bytes = Encoding.ASCII.GetBytes(text.ToString());
        WriteFile(Path.Combine(remoteFolder, string.Format(CultureInfo.InvariantCulture, AppPath, version)), bytes);
        return bytes;
    }

    private static string Prefix(string prefix, int version) => prefix.Replace("{0}", version.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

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
