namespace Base;

/// <summary>
/// One pending request of the web loader: the merged callbacks of every request for its address, and the version
/// and cache wish of the first. Pooled by <see cref="ClassCacheManager"/>; main thread.
/// </summary>
public sealed class loadInfo : IClassCache
{
    /// <summary>Completion callbacks: (address, success, body or null).</summary>
    public Action<string, bool, byte[]?>? cmpCb;

    /// <summary>Progress callbacks: (address, progress 0 to 1, count, always 0).</summary>
    public Action<string, float, ulong>? updateCb;

    /// <summary>The first request's version text.</summary>
    public string version = string.Empty;

    /// <summary>The first request's wish to use the disk cache.</summary>
    public bool useCache;

    public override void FakeDtr()
    {
        cmpCb = null;
        updateCb = null;
        version = string.Empty;
        useCache = false;
    }
}
