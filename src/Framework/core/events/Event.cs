namespace Base;

/// <summary>One dispatched event: its id and an optional payload.</summary>
public readonly record struct Event(int EventId, object? Data)
{
    /// <summary>The empty event: id 0, no data.</summary>
    public static readonly Event NULL = new(0, null);
}
