using System.Numerics;

namespace Engine;

/// <summary>
/// What a UI event handler is told: the object the event started at, the object whose handlers run now, and the
/// pointer position (UI coordinates, top-left origin). A handler may stop the event from bubbling to the parents.
/// </summary>
public sealed class UiEventContext
{
    internal UiEventContext(UiObject initiator, Vector2 position)
    {
        Initiator = initiator;
        Sender = initiator;
        Position = position;
    }

    /// <summary>The deepest object hit, where the event began.</summary>
    public UiObject Initiator { get; }

    /// <summary>The object whose handlers run now.</summary>
    public UiObject Sender { get; internal set; }

    /// <summary>The pointer position in UI coordinates.</summary>
    public Vector2 Position { get; }

    /// <summary>True once a handler stopped the event.</summary>
    public bool IsStopped { get; private set; }

    /// <summary>Keeps the event from reaching the parents of <see cref="Sender"/>.</summary>
    public void StopPropagation() => IsStopped = true;
}
