namespace Engine;

/// <summary>A queued bundle load from a file (at an offset), a stream or memory. <see cref="Bundle"/> is set when done.</summary>
public sealed class BundleLoadRequest : LoadOperation
{
    private readonly BundleSource source;

    // A stream the loaded bundle takes over (disposed with it, or at once when no bundle loads).
    private readonly Stream? owned;

    internal BundleLoadRequest(BundleSource source, Stream? owned = null)
    {
        this.source = source;
        this.owned = owned;
    }

    /// <summary>The loaded bundle, or null while waiting and when the load failed.</summary>
    public Bundle? Bundle { get; private set; }

    /// <summary>True for a load of this file at this offset (the path already resolved to a full path).</summary>
    internal bool IsFileLoad(string fullPath, long offset) => source.IsFile(fullPath, offset);

    private protected override long Run()
    {
        try
        {
            Bundle = Bundle.Open(source, out var bytes);
            return bytes;
        }
        finally
        {
            if (owned != null)
            {
                Bundle.Own(Bundle, owned);
            }
        }
    }
}
