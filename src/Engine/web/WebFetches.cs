namespace Engine;

/// <summary>
/// The running web fetches of one host. Once per frame, on the main thread, it fails every fetch that has received
/// nothing for longer than its stall limit, measured on the engine's real clock, and forgets fetches that are done.
/// </summary>
public sealed class WebFetches
{
    private readonly List<WebFetch> running = new();
    private readonly object gate = new();
    private WebFetch[] snapshot = new WebFetch[8];

    /// <summary>Fetches still watched.</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                return running.Count;
            }
        }
    }

    internal void Add(WebFetch fetch)
    {
        lock (gate)
        {
            running.Add(fetch);
        }
    }

    /// <summary>Checks every watched fetch against its stall limit; main thread, once per frame.</summary>
    internal void RunFrame()
    {
        int n;
        lock (gate)
        {
            n = running.Count;
            if (n == 0)
            {
                return;
            }

            if (snapshot.Length < n)
            {
                snapshot = new WebFetch[Math.Max(n, snapshot.Length * 2)];
            }

            running.CopyTo(snapshot);
        }

        var now = GameTime.RealTimeAsDouble;
        var anyDone = false;
        for (var i = 0; i < n; i++)
        {
            anyDone |= !snapshot[i].CheckStall(now);
        }

        Array.Clear(snapshot, 0, n);
        if (anyDone)
        {
            lock (gate)
            {
                running.RemoveAll(f => f.IsDone);
            }
        }
    }
}
