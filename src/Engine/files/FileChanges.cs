namespace Engine;

/// <summary>
/// The one seam through which file writers tell the engine's file-status caches (kept bundle files, the update
/// folders' index of the resource side) that a file may have changed. <see cref="AtomicFile"/> reports its renames
/// itself; code that moves, writes or deletes files by other means reports after it. Files changed by anything
/// that does not report are seen from the next frame on. Any thread.
/// </summary>
public static class FileChanges
{
    /// <summary>A stamp to take before looking at a file's status; it no longer holds after the next frame start or report.</summary>
    public static FileStamp Now
    {
        get
        {
            var epoch = EngineHost.Current?.Files;
            return epoch == null ? default : new FileStamp(epoch, epoch.Value);
        }
    }

    /// <summary>Reports that files may have been written, renamed or deleted.</summary>
    public static void Report() => EngineHost.Current?.Files.Advance();
}
