namespace Engine;

/// <summary>The listeners of a button's click, called in the order they were added; one that throws is logged and the rest still run. Main thread only.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> listeners = new();

    /// <summary>The number of listeners.</summary>
    public int Count => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes the first registration of the listener.</summary>
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener.</summary>
    public void Invoke()
    {
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}
