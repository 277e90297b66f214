namespace Engine;

/// <summary>Whole-file writes that leave either the old or the new content, never a mix.</summary>
public static class AtomicFile
{
    /// <summary>Writes to a temporary file in the same folder, flushes it to disk and renames it over the target.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content)
    {
        var temp = WriteTemporary(path, content);
        try
        {
            File.Move(temp, path, true);
        }
        catch
        {
            Discard(temp);
            throw;
        }
    }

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
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            stream.Write(content);
            stream.Flush(true);
        }
        catch
        {
            Discard(temp);
            throw;
        }

        return temp;
    }

    /// <summary>Deletes a temporary file; a failure leaves it behind, where it is never read.</summary>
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
            // The temporary file is left behind; it is never read.
        }
    }
}
