using Base.Resource;
using Engine;

namespace Base.StartUp;

/// <summary>
/// Reads the "res" of a file list entry: a file name, or a resource-language folder + "/" + name. Remote names are
/// outside input, so a name that could leave its folder (empty, "..", "\", ":", a leading "/", or more than one "/")
/// is refused.
/// </summary>
internal static class FileListName
{
    internal const string RefusedText = "file list entry refused, its name is not a plain file name: ";

    /// <summary>Splits res into folder and name (the folder empty without a "/" after the first character); false for an unsafe res.</summary>
    internal static bool TrySplit(string res, out string folder, out string name)
    {
        folder = string.Empty;
        name = res;
        if (res.Length == 0 || !PathUtil.IsSafeName(res))
        {
            return false;
        }

        var slash = res.IndexOf('/', 1);
        if (slash < 0)
        {
            return true;
        }

        if (slash == res.Length - 1 || res.IndexOf('/', slash + 1) >= 0)
        {
            return false;
        }

        folder = res[..slash];
        name = res[(slash + 1)..];
        return true;
    }

    /// <summary>A list entry as a <see cref="FileEntry"/>: folder and name, "md5", "ver", "level" and "size".</summary>
    internal static FileEntry Entry(JsonDoc entry, string folder, string name) => new()
    {
        folder = folder,
        resName = name,
        md5 = entry["md5"].Value,
        version = entry["ver"].AsInt,
        priority = entry["level"].AsInt,
        size = entry["size"].AsInt,
    };

    /// <summary>The entries of a list's "files" that lie in the language's folder.</summary>
    internal static List<FileEntry> LanguageEntries(JsonDoc files, string language)
    {
        var list = new List<FileEntry>();
        foreach (var entry in files.Children)
        {
            if (TrySplit(entry["res"].Value, out var folder, out var name) && folder.Length > 0 && folder == language)
            {
                list.Add(Entry(entry, folder, name));
            }
        }

        return list;
    }
}
