namespace Base;

/// <summary>
/// The registry that a kind of worker keeps for its stop-all: each worker stands in it at most once, from when it is
/// made or started until it stops. Any thread; one lock guards the list.
/// </summary>
internal sealed class WorkerRegistry<T>
    where T : class
{
    private readonly object gate = new();
    private readonly List<T> list = new();

    /// <summary>Workers registered now.</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                return list.Count;
            }
        }
    }

    /// <summary>Appends the worker unless it stands in the registry already.</summary>
    public void Add(T worker)
    {
        lock (gate)
        {
            if (!list.Contains(worker))
            {
                list.Add(worker);
            }
        }
    }

    /// <summary>Takes the worker out of the registry.</summary>
    public void Remove(T worker)
    {
        lock (gate)
        {
            list.Remove(worker);
        }
    }

    /// <summary>Empties the registry and returns what it held, in order of registration.</summary>
    public T[] TakeAll()
    {
        lock (gate)
        {
            var all = list.ToArray();
            list.Clear();
            return all;
        }
    }
}
