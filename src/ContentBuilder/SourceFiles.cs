namespace ContentBuilder;

/// <summary>The source files of a content sub-folder, in the order every build takes them.</summary>
public static class SourceFiles
{
    /// <summary>The folder's files that match the pattern, in ordinal name order; none when the folder is missing.</summary>
    public static string[] Sorted(string folder, string pattern = "*")
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var files = Directory.GetFiles(folder, pattern);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }
}
