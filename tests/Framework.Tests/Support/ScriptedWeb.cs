using Base;

namespace Framework.Tests;

/// <summary>
/// Stands in for the web loader's fetches: answers each address from routes set by the test (matched on the
/// address without its query), records every requested address in order, and can hold answers until released.
/// </summary>
internal sealed class ScriptedWeb
{
    private readonly Dictionary<string, Func<byte[]?>> routes = new(StringComparer.Ordinal);
    private readonly List<ScriptedFetch> held = new();

    /// <summary>Every requested address, with its query, in order.</summary>
    public List<string> Requests { get; } = new();

    /// <summary>Answers are held until <see cref="Release"/>.</summary>
    public bool Hold { get; set; }

    /// <summary>Fetches held so far and not released.</summary>
    public int HeldCount => held.Count;

    /// <summary>Makes the web loader use this stand-in.</summary>
    public ScriptedWeb Install()
    {
        WWWLoader.Singleton.Fetcher = Fetch;
        return this;
    }

    /// <summary>The address answers with the body (null: a failed fetch).</summary>
    public void Map(string address, byte[]? body) => routes[address] = () => body;

    /// <summary>The address answers with what the function gives each time.</summary>
    public void Map(string address, Func<byte[]?> body) => routes[address] = body;

    /// <summary>Lets the first <paramref name="count"/> held fetches finish.</summary>
    public void Release(int count = int.MaxValue)
    {
        var n = Math.Min(count, held.Count);
        for (var i = 0; i < n; i++)
        {
            held[i].Finish();
        }

        held.RemoveRange(0, n);
    }

    /// <summary>The requests whose address starts with the prefix.</summary>
    public List<string> RequestsTo(string prefix) => Requests.FindAll(r => r.StartsWith(prefix, StringComparison.Ordinal));

    private IWWWFetch Fetch(string address)
    {
        Requests.Add(address);
        var query = address.IndexOf('?');
        var path = query < 0 ? address : address[..query];
        var body = routes.TryGetValue(address, out var exact) ? exact() : routes.TryGetValue(path, out var route) ? route() : null;
        var fetch = new ScriptedFetch(body);
        if (Hold)
        {
            held.Add(fetch);
        }
        else
        {
            fetch.Finish();
        }

        return fetch;
    }

    private sealed class ScriptedFetch(byte[]? body) : IWWWFetch
    {
        private bool done;
        private long trickle;

        public bool IsDone => done;

        public string? Error => done && body == null ? "404 Not Found" : null;

        public float Progress => done ? 1f : 0f;

        // A held fetch keeps trickling, so the web loader's stall limit never ends it.
        public long ReceivedBytes => done ? body?.Length ?? 0 : ++trickle;

        public byte[] Bytes => body ?? Array.Empty<byte>();

        public void Finish() => done = true;

        public void Dispose()
        {
        }
    }
}
