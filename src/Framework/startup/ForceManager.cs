using Base.Resource;
using Engine;

namespace Base.StartUp;

/// <summary>
/// The index of the overlay files that forced updates placed in the forced-update folder, grouped by suffix, and
/// of the resource languages whose files were updated: "important.json" in the config folder, in the compact
/// binary JSON form. Overlay files are password-protected ZIP copies; a damaged one is logged and skipped. An index
/// that cannot be read, or is not an object, starts empty. Main thread.
/// </summary>
public sealed class ForceManager
{
    /// <summary>The key of the list of updated languages.</summary>
    public const string LanguageListKey = PathUtil.LanguageConfName;

    internal const string UnreadableText = "important.json could not be read, the forced files index starts empty: ";
    internal const string DamagedOverlayText = "forced overlay skipped: ";

    private static readonly string[] Suffixes =
    [
        PathUtil.UpdateLuaSuffix,
        PathUtil.UpdateBeanSuffix,
        PathUtil.UpdateDepSuffix,
        PathUtil.UpdateLanguageSuffix,
    ];

    private static ForceManager? singleton;

    private JsonDoc json;

    private ForceManager()
    {
        json = Read();
        foreach (var suffix in Suffixes)
        {
            if (!json[suffix].IsArray)
            {
                json[suffix] = new JsonDocArray();
            }
        }
    }

    /// <summary>The index, read on first use; <see cref="Clear"/> drops it.</summary>
    public static ForceManager Singleton => singleton ??= new ForceManager();

    /// <summary>Indexes a written overlay file by its suffix (".lbytes", ".bbytes", ".dbytes", ".lgbytes"); other names are ignored.</summary>
    public void AddUpdateFile(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        string? key = null;
        foreach (var suffix in Suffixes)
        {
            if (name.EndsWith(suffix, StringComparison.Ordinal))
            {
                key = suffix;
                break;
            }
        }

        if (key == null || !json[key].IsArray)
        {
            return;
        }

        AddOnce(json[key], name.Replace(key, string.Empty, StringComparison.Ordinal));
    }

    /// <summary>Lists a resource language as updated; a language already listed is not listed again.</summary>
    public void AddUpdateLanguage(string language)
    {
        if (!json[LanguageListKey].IsArray)
        {
            json[LanguageListKey] = new JsonDocArray();
        }

        AddOnce(json[LanguageListKey], language ?? string.Empty);
    }

    /// <summary>Saves the index to "important.json".</summary>
    public void UpdateEnd() => JsonBinary.SaveToFile(json, PathUtil.UpdatedConfPath);

    /// <summary>Deletes the listed overlay files (only inside the forced-update folder), saves an empty index and drops the singleton.</summary>
    public void Clear()
    {
        foreach (var suffix in Suffixes)
        {
            var list = json[suffix];
            if (!list.IsArray)
            {
                continue;
            }

            foreach (var item in list.Children)
            {
                var path = PathUtil.GetForceABPath(item.Value + suffix);
                if (path != null && IsInsideForceFolder(path) && File.Exists(path))
                {
                    File.Delete(path);
                    FileChanges.Report();
                }
            }
        }

        json = new JsonDocObject();
        UpdateEnd();
        if (ReferenceEquals(singleton, this))
        {
            singleton = null;
        }
    }

    /// <summary>Calls func with each listed script file (all, or the one named) and its unzipped bytes.</summary>
    public void LoadLua(Action<string, byte[]>? func, string name = "") => load(PathUtil.UpdateLuaSuffix, func, name);

    /// <summary>Calls func with each listed configuration table (all, or the one named) and its unzipped bytes.</summary>
    public void LoadBean(Action<string, byte[]>? func, string name = "") => load(PathUtil.UpdateBeanSuffix, func, name);

    /// <summary>Calls func with each listed dependency overlay (all, or the one named) and its unzipped bytes.</summary>
    public void LoadDep(Action<string, byte[]>? func, string name = "") => load(PathUtil.UpdateDepSuffix, func, name);

    /// <summary>Calls func with each listed language overlay (all, or the one named) and its unzipped bytes.</summary>
    public void LoadLanguage(Action<string, byte[]>? func, string name = "") => load(PathUtil.UpdateLanguageSuffix, func, name);

    /// <summary>A new list of the updated languages; empty when there is none.</summary>
    public List<string> LoadLanguageList()
    {
        var list = new List<string>();
        var array = json[LanguageListKey];
        if (array.IsArray)
        {
            foreach (var item in array.Children)
            {
                list.Add(item.Value);
            }
        }

        return list;
    }

    internal static void ResetForTests() => singleton = null;

    private static JsonDoc Read()
    {
        var path = PathUtil.UpdatedConfPath;
        if (!File.Exists(path))
        {
            return new JsonDocObject();
        }

        try
        {
            var doc = JsonBinary.LoadFromFile(path);
            return doc.IsObject ? doc : new JsonDocObject();
        }
        catch (Exception ex)
        {
            Debuger.Err(UnreadableText + ex.Message);
            return new JsonDocObject();
        }
    }

    private static void AddOnce(JsonDoc array, string text)
    {
        foreach (var item in array.Children)
        {
            if (item.Value == text)
            {
                return;
            }
        }

        array.Add(text);
    }

    private static bool IsInsideForceFolder(string path)
    {
        var root = Path.GetFullPath(PathUtil.abforcepath);
        return Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal);
    }

    private void load(string suffix, Action<string, byte[]>? func, string name)
    {
        var list = json[suffix];
        if (func == null || !list.IsArray)
        {
            return;
        }

        foreach (var item in list.Children)
        {
            var text = item.Value;
            if (!string.IsNullOrEmpty(name) && name != text)
            {
                continue;
            }

            var path = PathUtil.GetForceABPath(text + suffix);
            if (path == null || !File.Exists(path))
            {
                continue;
            }

            byte[]? bytes;
            try
            {
                bytes = PathUtil.Unzip(File.ReadAllBytes(path));
            }
            catch (Exception ex)
            {
                Debuger.Err(DamagedOverlayText + path, ex.Message);
                continue;
            }

            try
            {
                func(text, bytes!);
            }
            catch (Exception ex)
            {
                Debuger.Err(DamagedOverlayText + path, ex.Message, ex.StackTrace);
            }
        }
    }
}
