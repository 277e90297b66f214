namespace Engine;

/// <summary>
/// The packaged resources folder ("resources" in the package folder): files packaged with the app and found by
/// their path inside the folder without the file extension ("language" finds "language.json", "ui/tips" finds
/// "ui/tips.txt"). Every file serves as a text asset. Paths with "..", ".", empty parts, backslashes, wildcards
/// or a root are refused with a logged error. Main thread only.
/// </summary>
public static class PackagedResources
{
    /// <summary>The folder's name inside the package folder.</summary>
    public const string FolderName = "resources";

    /// <summary>The folder's full path.</summary>
    public static string Folder => Path.Combine(Platform.PackageFolder, FolderName);

    /// <summary>The text asset at a path, or null when the folder has no such file.</summary>
    public static TextAsset? LoadText(string path)
    {
        var file = FindFile(path);
        if (file == null)
        {
            return null;
        }

        try
        {
            return new TextAsset(LastPart(path), File.ReadAllBytes(file));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("packaged resource \"" + path + "\" could not be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>The asset at a path as the type asked for (text assets only, so far), or null.</summary>
    public static T? Load<T>(string path)
        where T : Asset => typeof(T).IsAssignableFrom(typeof(TextAsset)) ? LoadText(path) as T : null;

    /// <summary>Reads a text from the folder into a value.</summary>
    public delegate T Parser<T>(ReadOnlySpan<byte> data);

    /// <summary>
    /// The value a parser makes of the file at a path, or null when there is no such file or the parser refuses it
    /// with a <see cref="FormatException"/> (logged as a damaged <paramref name="what"/>).
    /// </summary>
    public static T? LoadParsed<T>(string path, string what, Parser<T> parse)
        where T : class
    {
        var text = LoadText(path);
        if (text == null)
        {
            return null;
        }

        try
        {
            return parse(text.Data);
        }
        catch (FormatException ex)
        {
            EngineLog.Error("packaged " + what + " \"" + path + "\" is damaged: " + ex.Message);
            return null;
        }
    }

    /// <summary>Releases an asset loaded from the folder; it then reads as missing.</summary>
    public static void Unload(Asset? asset) => asset?.Destroy();

    /// <summary>The file for a resource path, or null.</summary>
    internal static string? FindFile(string path)
    {
        if (!IsSafePath(path))
        {
            EngineLog.Error("packaged resource path refused: \"" + path + "\"");
            return null;
        }

        var cut = path.LastIndexOf('/');
        var folder = cut < 0 ? Folder : Path.Combine(Folder, path[..cut]);
        var stem = path[(cut + 1)..];
        if (!Directory.Exists(folder))
        {
            return null;
        }

        string? best = null;
        foreach (var file in Directory.EnumerateFiles(folder, stem + "*"))
        {
            var name = Path.GetFileName(file);
            if ((name == stem || Path.GetFileNameWithoutExtension(name) == stem)
                && (best == null || string.CompareOrdinal(name, Path.GetFileName(best)) < 0))
            {
                best = file;
            }
        }

        return best;
    }

    private static bool IsSafePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.IndexOfAny(['\\', '*', '?', ':', '\0']) >= 0 || path[0] == '/')
        {
            return false;
        }

        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return false;
            }
        }

        return true;
    }

    private static string LastPart(string path) => path[(path.LastIndexOf('/') + 1)..];
}
