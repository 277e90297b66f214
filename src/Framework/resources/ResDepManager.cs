using Base.StartUp;

namespace Base.Resource;

/// <summary>
/// The dependency table (bundle name to the names it depends on, in build order) and the language table (the
/// bundles that have a copy per resource language, and the languages that have such copies), read from the
/// packaged byte files "dc_pkg_tkq_.bytes" and "lg_pkg_tkq_.bytes" and overlaid by the forced update's ".dbytes"
/// and ".lgbytes" files. A truncated or malformed package or overlay is logged and skipped as a whole, file by
/// file; the tables keep what the other files gave. Main thread only.
/// </summary>
public sealed class ResDepManager
{
    internal const string SkippedText = "dependency or language table skipped: ";

    private static ResDepManager? singleton;

    private readonly Dictionary<string, string[]> depConfMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> lanaugeConfMap = new(StringComparer.Ordinal);
    private readonly List<string> languageList = new();

    private ResDepManager()
    {
    }

    /// <summary>The manager, made on first use with empty tables.</summary>
    public static ResDepManager Singleton => singleton ??= new ResDepManager();

    /// <summary>
    /// Reads the packages into empty tables (all of them again with <paramref name="forceReload"/>) and applies every
    /// forced overlay; an overlay's entry replaces the table's entry of that name.
    /// </summary>
    public void LoadDeps(bool forceReload)
    {
        if (forceReload)
        {
            depConfMap.Clear();
        }

        if (depConfMap.Count == 0)
        {
            ReadDependencyPackage(PathUtil.BuildinDepConfName, PathUtil.LoadBytes(PathUtil.BuildinDepConfName));
        }

        ForceManager.Singleton.LoadDep(ReadDependencyOverlay);

        if (forceReload)
        {
            lanaugeConfMap.Clear();
        }

        if (lanaugeConfMap.Count == 0)
        {
            var bytes = PathUtil.LoadBytes(PathUtil.LanguageConfName);
            if (bytes != null && ReadLanguagePackage(PathUtil.LanguageConfName, bytes, true))
            {
                foreach (var language in ForceManager.Singleton.LoadLanguageList())
                {
                    AddLanguage(language);
                }
            }
        }

        ForceManager.Singleton.LoadLanguage(ReadLanguageOverlay);
    }

    /// <summary>The review-mode section's dependencies when it has the name (even an empty list), else the table's, else null.</summary>
    public string[]? GetDependence(string resName, bool includeMark = false) =>
        AbcManager.Singleton.GetDependence(resName) ?? depConfMap.GetValueOrDefault(resName);

    /// <summary>True when some bundles have copies for the language.</summary>
    public bool HasLanguage(string language) => languageList.Contains(language);

    /// <summary>
    /// True when the bundle is to be taken from the current language's folder: review mode is off, the resource
    /// language is not the default one, bundles have copies for it and this bundle is one of them.
    /// </summary>
    public bool IsDefLanguage(string resName, string path = "")
    {
        var language = PathUtil.resLanguage;
        return !ResourceSeams.IsUnderMark()
            && !string.Equals(language, LanguageConfig.DefaultLanguage, StringComparison.Ordinal)
            && languageList.Contains(language)
            && lanaugeConfMap.ContainsKey(resName);
    }

    /// <summary>
    /// Reads dependency entries (int32 count, then per entry a name, an int16 count and that many names) from the
    /// position into the table; a repeated name keeps its last entry. Raises on a truncated or malformed table.
    /// </summary>
    internal static void ReadDependencies(byte[] data, ref int pos, Dictionary<string, string[]> into)
    {
        var n = ReadCount(data, ref pos, XBuffer.shortSize * 2);
        for (var i = 0; i < n; i++)
        {
            var name = XBuffer.ReadString(data, ref pos);
            int k = XBuffer.ReadShort(data, ref pos);
            if (k < 0 || (long)k * XBuffer.shortSize > data.Length - pos)
            {
                throw new InvalidDataException("dependency count " + k + " of \"" + name + "\" runs past the end");
            }

            var deps = k == 0 ? Array.Empty<string>() : new string[k];
            for (var j = 0; j < k; j++)
            {
                deps[j] = XBuffer.ReadString(data, ref pos);
            }

            into[name] = deps;
        }
    }

    /// <summary>Parses one dependency package or overlay and lets its entries replace the table's; a bad file changes nothing.</summary>
    internal void ReadDependencyPackage(string name, byte[]? bytes)
    {
        if (bytes == null)
        {
            return;
        }

        var entries = new Dictionary<string, string[]>(StringComparer.Ordinal);
        try
        {
            var pos = 0;
            ReadDependencies(bytes, ref pos, entries);
        }
        catch (Exception ex) when (ex is XBufferOutOfIndexException or InvalidDataException)
        {
            Debuger.Err(SkippedText + name, ex.Message);
            return;
        }

        foreach (var (resName, deps) in entries)
        {
            depConfMap[resName] = deps;
        }
    }

    /// <summary>
    /// Parses a language package (names of bundles with copies, then with <paramref name="withLanguages"/> the
    /// languages) and marks them; a bad file changes nothing and gives false.
    /// </summary>
    internal bool ReadLanguagePackage(string name, byte[] bytes, bool withLanguages)
    {
        List<string> names;
        List<string>? languages = null;
        try
        {
            var pos = 0;
            names = ReadNames(bytes, ref pos);
            if (withLanguages)
            {
                languages = ReadNames(bytes, ref pos);
            }
        }
        catch (Exception ex) when (ex is XBufferOutOfIndexException or InvalidDataException)
        {
            Debuger.Err(SkippedText + name, ex.Message);
            return false;
        }

        foreach (var resName in names)
        {
            lanaugeConfMap[resName] = true;
        }

        if (languages != null)
        {
            foreach (var language in languages)
            {
                AddLanguage(language);
            }
        }

        return true;
    }

    internal static void ResetForTests() => singleton = null;

    /// <summary>An int32 count whose entries, each at least <paramref name="minEntryBytes"/> long, fit in what is left.</summary>
    private static int ReadCount(byte[] data, ref int pos, int minEntryBytes)
    {
        var n = XBuffer.ReadInt(data, ref pos);
        if (n < 0 || (long)n * minEntryBytes > data.Length - pos)
        {
            throw new InvalidDataException("entry count " + n + " runs past the end");
        }

        return n;
    }

    private static List<string> ReadNames(byte[] data, ref int pos)
    {
        var n = ReadCount(data, ref pos, XBuffer.shortSize);
        var names = new List<string>(n);
        for (var i = 0; i < n; i++)
        {
            names.Add(XBuffer.ReadString(data, ref pos));
        }

        return names;
    }

    private void ReadDependencyOverlay(string name, byte[]? bytes) => ReadDependencyPackage(name + PathUtil.UpdateDepSuffix, bytes);

    private void ReadLanguageOverlay(string name, byte[]? bytes)
    {
        if (bytes != null)
        {
            ReadLanguagePackage(name + PathUtil.UpdateLanguageSuffix, bytes, false);
        }
    }

    /// <summary>Lists a language once.</summary>
    private void AddLanguage(string language)
    {
        if (!languageList.Contains(language))
        {
            languageList.Add(language);
        }
    }
}
