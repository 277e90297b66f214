namespace Engine;

/// <summary>When a file status was looked at: the host's <see cref="FileEpoch"/> and its value then (none without a host).</summary>
public readonly struct FileStamp
{
    private readonly FileEpoch? epoch;
    private readonly long value;

    internal FileStamp(FileEpoch? epoch, long value)
    {
        this.epoch = epoch;
        this.value = value;
    }

    /// <summary>True when a host gave the stamp; without one no status can be kept, and every use looks at the disk.</summary>
    public bool FromHost => epoch != null;

    /// <summary>
    /// True while the running host is the one that gave the stamp, no frame has begun since and no write has been
    /// reported: a status looked at under the stamp still holds. Always false for a stamp taken without a host.
    /// </summary>
    public bool StillHolds
    {
        get
        {
            var current = epoch;
            return current != null && ReferenceEquals(current, EngineHost.Current?.Files) && current.Value == value;
        }
    }
}
