using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>Whole-file writes that leave either the old or the new content, never a mix.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes to a temporary file in the same folder, flushes it to disk and renames it over the target. The temporary
    /// file stays open, and so locked against <see cref="StaleTemporaries"/>, until it has been renamed.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content) => WriteAllBytes(path, content, true);

    /// <summary>
    /// Writes to a temporary file in the same folder and renames it over the target. Without <paramref name="flushToDisk"/>
    /// the content is left to the operating system to write out: a killed process still leaves the old or the new file,
    /// a power cut may not. For files that can be fetched again.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content, bool flushToDisk) => Write(path, content, flushToDisk, false);

    /// <summary>
    /// <see cref="WriteAllBytes(string, ReadOnlySpan{byte}, bool)"/>, keeping the file it replaces open across the
    /// rename and returning that handle (null when there was no file, or on Windows, where an open file cannot be
    /// renamed over). The system frees a replaced file's storage when its last handle closes, which for a file of some
    /// size costs more than writing it: disposing the handle on another thread takes that cost off the writing one.
    /// The replaced file can no longer be opened by name; the handle only holds its storage.
    /// </summary>
    public static SafeFileHandle? WriteAllBytesKeepingReplaced(string path, ReadOnlySpan<byte> content, bool flushToDisk) =>
        Write(path, content, flushToDisk, !OperatingSystem.IsWindows());

    /// <summary>Writes text as UTF-8 (no byte-order mark) atomically.</summary>
    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The first half of an atomic write, for writes that replace several files together: writes the content to a
    /// new temporary file beside the target (creating the folder) and flushes it to disk; returns its path, which
    /// the caller renames over the target with <see cref="File.Move(string, string, bool)"/> or gives to <see cref="Discard"/>.
    /// </summary>
    public static string WriteTemporary(string path, ReadOnlySpan<byte> content)
    {
        var target = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var temp = StaleTemporaries.NameFor(target, StaleTemporaries.TempSuffix);
        try
        {
            using var handle = WriteHandle(temp, content, true);
        }
        catch
        {
            Discard(temp);
            throw;
        }

        return temp;
    }

    /// <summary>Deletes a temporary file; a failure leaves it behind, where it is never read and the next start sweeps it.</summary>
    public static void Discard(string? temporary)
    {
        if (temporary == null)
        {
            return;
        }

        try
        {
            File.Delete(temporary);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left behind; never read.
        }
    }

    private static SafeFileHandle? Write(string path, ReadOnlySpan<byte> content, bool flushToDisk, bool keepReplaced)
    {
        var target = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var temp = StaleTemporaries.NameFor(target, StaleTemporaries.TempSuffix);
        SafeFileHandle? replaced = null;
        try
        {
            using var handle = WriteHandle(temp, content, flushToDisk);
            if (keepReplaced)
            {
                replaced = OpenReplaced(target);
            }

            File.Move(temp, target, true);
            FileChanges.Report();
            return replaced;
        }
        catch
        {
            replaced?.Dispose();
            Discard(temp);
            throw;
        }
    }

    /// <summary>A read handle on the file about to be replaced, or null when there is none that can be opened.</summary>
    private static SafeFileHandle? OpenReplaced(string target)
    {
        try
        {
            return File.OpenHandle(target, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // One preallocated handle, written in one call. Sharing delete lets the open file be renamed on every system;
    // others still cannot open it, which is how the start-up sweep knows a live write owns it.
    private static SafeFileHandle WriteHandle(string temp, ReadOnlySpan<byte> content, bool flushToDisk)
    {
        var handle = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Delete, FileOptions.None, content.Length);
        try
        {
            RandomAccess.Write(handle, content, 0);
            if (flushToDisk)
            {
                RandomAccess.FlushToDisk(handle);
            }
        }
        catch
        {
            handle.Dispose();
            throw;
        }

        return handle;
    }
}
