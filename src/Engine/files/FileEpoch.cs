namespace Engine;

/// <summary>
/// The host's count of the moments after which a file status looked at earlier may be out of date: the start of
/// each frame, and each file write or delete that this process reports (<see cref="FileChanges.Report"/>). A status
/// taken under one value (a <see cref="FileStamp"/>) may be used again without a new look at the disk while the value
/// stays the same, so a burst of loads in one frame looks at a file once. Any thread may report; readers take the
/// value before they look at the disk, so a write reported after their look always moves it on.
/// </summary>
public sealed class FileEpoch
{
    private long value;

    /// <summary>The current value.</summary>
    public long Value => Interlocked.Read(ref value);

    /// <summary>Moves the value on: statuses taken before are looked at again on their next use.</summary>
    public void Advance() => Interlocked.Increment(ref value);
}
