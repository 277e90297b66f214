using System.IO.Enumeration;
using Engine;

namespace Base.Resource;

/// <summary>
/// Answers whether a file of the update folders exists, with one look at its folder per frame instead of one look
/// per file. Each folder consulted is listed once and the listing kept while the folder's write time stays the same
/// (adding, removing or renaming a file in a folder changes its write time); that write time is looked at again at
/// each frame start and after each file write this process reports through <see cref="FileChanges"/> (the
/// downloads, the forced update and the clear operations do), so a file added between two requests is seen by the
/// second one. A folder written less than <see cref="SettledAge"/> ago, or on a system whose file names ignore case,
/// is not listed: its files are looked up one by one. Without a running host nothing is kept. Any thread.
/// </summary>
internal static class UpdateFolderIndex
{
    /// <summary>How long ago a folder must have been written to be listed, so a later change always moves its write time on.</summary>
    internal static readonly TimeSpan SettledAge = TimeSpan.FromSeconds(3);

    // File names differ by case alone only where the system says they may; elsewhere a listing could miss a match.
    private static readonly bool NamesKeepCase = !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsIOS();

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Folder> Folders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Folder>.AlternateLookup<ReadOnlySpan<char>> FoldersBySpan = Folders.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Number of folders listed now (for tests).</summary>
    internal static int ListedCount
    {
        get
        {
            lock (Gate)
            {
                var n = 0;
                foreach (var f in Folders.Values)
                {
                    n += f.IsListed ? 1 : 0;
                }

                return n;
            }
        }
    }

    /// <summary>True when the file exists; the same answer as <see cref="File.Exists(string)"/> gave at the folder's last look.</summary>
    internal static bool FileExists(ReadOnlySpan<char> path)
    {
        var cut = path.LastIndexOf('/');
        if (!NamesKeepCase || cut <= 0 || cut == path.Length - 1)
        {
            return File.Exists(path.ToString());
        }

        var stamp = FileChanges.Now;
        if (!stamp.FromHost)
        {
            return File.Exists(path.ToString());
        }

        bool? listed;
        lock (Gate)
        {
            var dir = path[..cut];
            if (!FoldersBySpan.TryGetValue(dir, out var folder))
            {
                folder = new Folder(dir.ToString());
                Folders.Add(folder.Path, folder);
            }

            listed = folder.Holds(path[(cut + 1)..], stamp);
        }

        return listed ?? File.Exists(path.ToString());
    }

    internal static void ResetForTests()
    {
        lock (Gate)
        {
            Folders.Clear();
        }
    }

    /// <summary>One folder's existence, write time and, once settled, the names of its files.</summary>
    private sealed class Folder(string path)
    {
        private static readonly FileSystemEnumerable<string>.FindPredicate IsFile = static (ref entry) => !entry.IsDirectory;
        private static readonly FileSystemEnumerable<string>.FindTransform FileName = static (ref entry) => entry.FileName.ToString();
        private static readonly EnumerationOptions Plain = new() { RecurseSubdirectories = false, IgnoreInaccessible = true, AttributesToSkip = 0 };

        private readonly DirectoryInfo info = new(path);
        private FileStamp looked;
        private bool exists;
        private DateTime written;
        private HashSet<string>? names;
        private HashSet<string>.AlternateLookup<ReadOnlySpan<char>> namesBySpan;

        internal string Path { get; } = path;

        internal bool IsListed => names != null;

        /// <summary>True or false from the listing; null when the folder is not listed and the file must be looked up itself.</summary>
        internal bool? Holds(ReadOnlySpan<char> fileName, FileStamp now)
        {
            if (!looked.StillHolds)
            {
                Look(now);
            }

            if (!exists)
            {
                return false;
            }

            return names == null ? null : namesBySpan.Contains(fileName);
        }

        private void Look(FileStamp now)
        {
            looked = now;
            info.Refresh();
            var nowExists = info.Exists;
            var nowWritten = nowExists ? info.LastWriteTimeUtc : default;
            if (nowExists == exists && nowWritten == written && names != null)
            {
                return;
            }

            exists = nowExists;
            written = nowWritten;
            names = null;
            if (!exists || DateTime.UtcNow - written < SettledAge)
            {
                return;
            }

            var list = new HashSet<string>(StringComparer.Ordinal);
            try
            {
                foreach (var name in new FileSystemEnumerable<string>(Path, FileName, Plain) { ShouldIncludePredicate = IsFile })
                {
                    list.Add(name);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Gone or unreadable while being listed: its files are looked up one by one until the next look.
                return;
            }

            names = list;
            namesBySpan = list.GetAlternateLookup<ReadOnlySpan<char>>();
        }
    }
}
