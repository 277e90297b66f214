namespace Base;

/// <summary>One piece of work handed to a <see cref="ThreadHandler"/>: the action and the object it is called with.</summary>
public sealed class Handler
{
    public Action<object?> action;

    public object? param;

    public Handler(Action<object?> action, object? param)
    {
        this.action = action;
        this.param = param;
    }
}
