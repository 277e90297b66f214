using Engine;

namespace Base;

/// <summary>
/// The web loader's fetch over the engine's <see cref="WebFetch"/>. The engine's own stall limit is switched off:
/// the web loader applies its shorter one.
/// </summary>
internal sealed class EngineWWWFetch : IWWWFetch
{
    private readonly WebFetch fetch;

    private EngineWWWFetch(string url)
    {
        fetch = WebFetch.Get(url);
        fetch.StallSeconds = 0;
    }

    public bool IsDone => fetch.IsDone;

    public string? Error => fetch.Error;

    public float Progress => fetch.Progress;

    public long ReceivedBytes => fetch.ReceivedBytes;

    public byte[] Bytes => fetch.Bytes;

    /// <summary>Starts a GET of the address.</summary>
    internal static IWWWFetch Get(string url) => new EngineWWWFetch(url);

    public void Dispose() => fetch.Dispose();
}
