using Base;

namespace Framework.Tests;

/// <summary>A web loader fetch the test drives by hand: progress, received bytes, end with a body or an error.</summary>
internal sealed class FakeWWWFetch : IWWWFetch
{
    public FakeWWWFetch(string url) => Url = url;

    public string Url { get; }

    public bool IsDone { get; private set; }

    public string? Error { get; private set; }

    public float Progress { get; set; }

    public long ReceivedBytes { get; set; }

    public byte[] Bytes { get; private set; } = Array.Empty<byte>();

    public bool Disposed { get; private set; }

    public void Succeed(byte[] body)
    {
        Bytes = body;
        ReceivedBytes = body.Length;
        Progress = 1f;
        IsDone = true;
    }

    public void Fail(string error)
    {
        Error = error;
        IsDone = true;
    }

    public void Dispose() => Disposed = true;
}

/// <summary>Hands out <see cref="FakeWWWFetch"/>es to the web loader and keeps them in order.</summary>
internal sealed class FakeWWWFetcher
{
    public List<FakeWWWFetch> Fetches { get; } = new();

    public IEnumerable<string> Urls => Fetches.Select(f => f.Url);

    /// <summary>Puts this fetcher in place of the web loader's.</summary>
    public static FakeWWWFetcher Install()
    {
        var fetcher = new FakeWWWFetcher();
        WWWLoader.Singleton.Fetcher = fetcher.Start;
        return fetcher;
    }

    /// <summary>The last fetch started for this address.</summary>
    public FakeWWWFetch Of(string url) => Fetches.Last(f => f.Url == url);

    private IWWWFetch Start(string url)
    {
        var fetch = new FakeWWWFetch(url);
        Fetches.Add(fetch);
        return fetch;
    }
}
