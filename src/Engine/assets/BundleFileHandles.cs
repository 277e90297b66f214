using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// Keeps the last few bundle files open for reading, so that loading many bundles out of one container or expansion
/// file does not open and close it for each bundle. A kept handle is used only while the file at its path still has
/// the length and write time it had when it was opened; a file that was replaced, rewritten or deleted is opened
/// anew (or reported missing). Only files last written at least <see cref="SettledAge"/> ago are kept, so that a
/// replacement always carries a different write time, even on file systems with coarse time stamps. Handles are
/// shared for reading and allow others to delete or rename the file.
/// </summary>
internal static class BundleFileHandles
{
    /// <summary>How many files stay open at most; the one used longest ago is closed first.</summary>
    internal const int Capacity = 4;

    /// <summary>How long ago a file must have been written to be kept open.</summary>
    internal static readonly TimeSpan SettledAge = TimeSpan.FromSeconds(3);

    private static readonly object Gate = new();
    private static readonly List<Entry> Open = new(Capacity);

    /// <summary>Number of files held open now.</summary>
    internal static int Count
    {
        get
        {
            lock (Gate)
            {
                return Open.Count;
            }
        }
    }

    /// <summary>
    /// Runs a read on an open handle of the file, given the file's length and the caller's state, and returns its
    /// result. Throws <see cref="FileNotFoundException"/> for a missing file, like opening it would.
    /// </summary>
    internal static T Read<T, TState>(string fullPath, Func<SafeFileHandle, long, TState, T> read, TState state)
    {
        lock (Gate)
        {
            // A kept file's status object is asked again (one look at the file), rather than made anew for each load.
            var entry = Take(fullPath);
            var info = entry?.Info ?? new FileInfo(fullPath);
            info.Refresh();
            if (!info.Exists)
            {
                entry?.Handle.Dispose();
                throw new FileNotFoundException("no such file", fullPath);
            }

            var length = info.Length;
            var written = info.LastWriteTimeUtc;
            if (entry != null && (entry.Length != length || entry.Written != written))
            {
                entry.Handle.Dispose();
                entry = null;
            }

            entry ??= new Entry(fullPath, info, File.OpenHandle(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete), length, written);
            try
            {
                return read(entry.Handle, length, state);
            }
            finally
            {
                if (DateTime.UtcNow - written >= SettledAge)
                {
                    Keep(entry);
                }
                else
                {
                    entry.Handle.Dispose();
                }
            }
        }
    }

    /// <summary>Closes every kept file.</summary>
    internal static void CloseAll()
    {
        lock (Gate)
        {
            foreach (var e in Open)
            {
                e.Handle.Dispose();
            }

            Open.Clear();
        }
    }

    private static Entry? Take(string fullPath)
    {
        for (var i = 0; i < Open.Count; i++)
        {
            if (string.Equals(Open[i].Path, fullPath, StringComparison.Ordinal))
            {
                var e = Open[i];
                Open.RemoveAt(i);
                return e;
            }
        }

        return null;
    }

    private static void Keep(Entry entry)
    {
        if (Open.Count == Capacity)
        {
            Open[0].Handle.Dispose();
            Open.RemoveAt(0);
        }

        Open.Add(entry);
    }

    private sealed record Entry(string Path, FileInfo Info, SafeFileHandle Handle, long Length, DateTime Written);
}
