using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// Keeps the last few bundle files open for reading, so that loading many bundles out of one container or expansion
/// file does not open and close it for each bundle. A kept handle is used only while the file at its path still has
/// the length and write time it had when it was opened; a file that was replaced, rewritten or deleted is opened
/// anew (or reported missing). That status is looked at once per frame: again in the same frame only after a file
/// write that this process reported (<see cref="FileChanges"/>), so a file replaced by a writer that does not report
/// is seen from the next frame on. Only files last written at least <see cref="SettledAge"/> ago are kept, so that a
/// replacement always carries a different write time, even on file systems with coarse time stamps. Handles are
/// shared for reading and allow others to delete or rename the file.
/// </summary>
internal static class BundleFileHandles
{
    /// <summary>How many files stay open at most; the one used longest ago is closed first.</summary>
    internal const int Capacity = 4;

    /// <summary>How long ago a file must have been written to be kept open.</summary>
    internal static readonly TimeSpan SettledAge = TimeSpan.FromSeconds(3);

    /// <summary>The size of the scratch buffer that each read is lent.</summary>
    internal const int ScratchLength = 1024;

    private static readonly object Gate = new();

    // Lent to the read running under the gate, so a load needs no buffer of its own before it knows its length.
    private static readonly byte[] Scratch = new byte[ScratchLength];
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

    /// <summary>A read on an open handle, given the file's length, a scratch buffer of <see cref="ScratchLength"/> bytes (valid during the call only) and the caller's state.</summary>
    internal delegate T Reader<in TState, out T>(SafeFileHandle handle, long length, Span<byte> scratch, TState state);

    /// <summary>
    /// Runs a read on an open handle of the file and returns its result. Throws <see cref="FileNotFoundException"/>
    /// for a missing file, like opening it would.
    /// </summary>
    internal static T Read<T, TState>(string fullPath, Reader<TState, T> read, TState state)
    {
        lock (Gate)
        {
            var entry = Take(fullPath);
            if (entry != null && entry.Checked.StillHolds)
            {
                // Looked at in this frame, and nothing this process wrote since: the kept handle still reads this file.
                return ReadKept(entry, read, state);
            }

            // The stamp is taken before the look, so a write reported after it makes the next load look again.
            var stamp = FileChanges.Now;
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

            if (entry == null)
            {
                entry = new Entry(fullPath, info, File.OpenHandle(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete), length, written);
            }

            entry.Checked = stamp;
            if (DateTime.UtcNow - written >= SettledAge)
            {
                return ReadKept(entry, read, state);
            }

            using (entry.Handle)
            {
                return read(entry.Handle, length, Scratch, state);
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

    /// <summary>Reads through a settled file's handle and keeps it, also when the read fails on the bytes.</summary>
    private static T ReadKept<T, TState>(Entry entry, Reader<TState, T> read, TState state)
    {
        try
        {
            return read(entry.Handle, entry.Length, Scratch, state);
        }
        finally
        {
            Keep(entry);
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

    private sealed class Entry(string path, FileInfo info, SafeFileHandle handle, long length, DateTime written)
    {
        internal string Path { get; } = path;

        /// <summary>The file's status object, asked again (one look at the file) rather than made anew for each load.</summary>
        internal FileInfo Info { get; } = info;

        internal SafeFileHandle Handle { get; } = handle;

        internal long Length { get; } = length;

        internal DateTime Written { get; } = written;

        /// <summary>When the length and write time were last looked at.</summary>
        internal FileStamp Checked { get; set; }
    }
}
