namespace Engine;

/// <summary>
/// Components advanced by the motion phase, in order of enabling. Components enable and disable themselves into
/// it; one added while the list runs waits for the next frame, one removed is skipped. Main thread only.
/// </summary>
internal sealed class DrivenList
{
    private readonly List<Component> items = new();
    private Component[] snapshot = new Component[16];

    internal int Count => items.Count;

    internal void Add(Component c)
    {
        if (!items.Contains(c))
        {
            items.Add(c);
        }
    }

    internal void Remove(Component c) => items.Remove(c);

    internal void Advance(float seconds)
    {
        var n = items.Count;
        if (snapshot.Length < n)
        {
            snapshot = new Component[Math.Max(n, snapshot.Length * 2)];
        }

        items.CopyTo(snapshot);
        for (var i = 0; i < n; i++)
        {
            var c = snapshot[i];
            if (c.IsActiveAndEnabled && items.Contains(c))
            {
                try
                {
                    ((IFrameDriven)c).Advance(seconds);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
        }

        Array.Clear(snapshot, 0, n);
    }

    internal void Clear() => items.Clear();
}
