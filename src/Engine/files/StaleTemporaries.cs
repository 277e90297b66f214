namespace Engine;

/// <summary>
/// Removes the temporary files that a killed write left behind: the ones <see cref="AtomicFile"/> writes before its
/// rename (".name.&lt;32 hex digits&gt;.tmp") and the partial downloads of the SDK stand-in (".name.&lt;32 hex
/// digits&gt;.part"). Only files of exactly that form are touched, only inside the folders given, and never
/// through a link. A file that a live write still holds open is left alone: every such write keeps its file locked
/// until it has been renamed.
/// </summary>
public static class StaleTemporaries
{
    internal const string TempSuffix = ".tmp";
    internal const string PartSuffix = ".part";

    private const int TokenLength = 32;

    /// <summary>The temporary file beside <paramref name="target"/> for one write, ending in <paramref name="suffix"/>.</summary>
    internal static string NameFor(string target, string suffix) =>
        Path.Combine(Path.GetDirectoryName(target)!, "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N") + suffix);

    /// <summary>Removes the stale temporary files under the engine's data and own-data folders. Returns how many went.</summary>
    public static int RemoveFromDataFolders()
    {
        var data = Platform.DataFolder;
        var own = Platform.OwnDataPath;
        var removed = RemoveIn(data);
        if (!IsInside(own, data))
        {
            removed += RemoveIn(own);
        }

        if (removed > 0)
        {
            EngineLog.Info("removed " + removed + " temporary files left by writes that did not finish");
        }

        return removed;
    }

    /// <summary>Removes the stale temporary files in <paramref name="folder"/> and its sub-folders. Returns how many went.</summary>
    public static int RemoveIn(string folder)
    {
        var root = new DirectoryInfo(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)));
        return root.Exists && root.LinkTarget == null ? RemoveUnder(root) : 0;
    }

    /// <summary>True for a file name of the form a temporary file of a write has.</summary>
    internal static bool IsTemporaryName(string name)
    {
        string suffix;
        if (name.EndsWith(TempSuffix, StringComparison.Ordinal))
        {
            suffix = TempSuffix;
        }
        else if (name.EndsWith(PartSuffix, StringComparison.Ordinal))
        {
            suffix = PartSuffix;
        }
        else
        {
            return false;
        }

        // "." + a name of at least one character + "." + the token + the suffix.
        var tokenStart = name.Length - suffix.Length - TokenLength;
        if (name[0] != '.' || tokenStart < 3 || name[tokenStart - 1] != '.')
        {
            return false;
        }

        foreach (var c in name.AsSpan(tokenStart, TokenLength))
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    private static int RemoveUnder(DirectoryInfo folder)
    {
        var removed = 0;
        try
        {
            foreach (var entry in folder.EnumerateFileSystemInfos())
            {
                if (entry.LinkTarget != null)
                {
                    continue;
                }

                if (entry is DirectoryInfo sub)
                {
                    removed += RemoveUnder(sub);
                }
                else if (IsTemporaryName(entry.Name) && TryRemove(entry.FullName))
                {
                    removed++;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("temporary files in " + folder.FullName + " could not be looked through: " + ex.Message);
        }

        return removed;
    }

    /// <summary>Deletes the file unless a live write holds it: the exclusive open fails while another holds it.</summary>
    private static bool TryRemove(string path)
    {
        try
        {
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool IsInside(string path, string folder)
    {
        var relative = Path.GetRelativePath(folder, path);
        return relative == "." || (!relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative));
    }
}
