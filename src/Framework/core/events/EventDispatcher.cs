using System.Globalization;

namespace Base;

/// <summary>
/// Listeners per integer event id. A dispatch calls the id's listeners without argument first, then those that take
/// the event, each chain as it stands when it starts. A listener that throws ends that dispatch (the rest of both
/// chains is skipped) and is logged through <see cref="Debuger.Err"/>. No lock: use one dispatcher on one thread.
/// </summary>
public sealed class EventDispatcher
{
    internal const string FailureFormat = "evtId={0} {1}";

    private readonly Dictionary<int, EvtHandInfo> mEventHandlers = new();

    /// <summary>Appends a listener without argument to the id's first chain; a missing listener is ignored.</summary>
    public void addListener(int evtType, Action? listener)
    {
        if (listener == null)
        {
            return;
        }

        var info = infoFor(evtType);
        info.handler1 = EvtHandInfo.Append(info.handler1, listener);
    }

    /// <summary>Appends a listener of the event to the id's second chain; a missing listener is ignored.</summary>
    public void addListener(int evtType, Action<Event>? listener)
    {
        if (listener == null)
        {
            return;
        }

        var info = infoFor(evtType);
        info.handler2 = EvtHandInfo.Append(info.handler2, listener);
    }

    /// <summary>Takes the last appearance of each listener carried out of the first chain.</summary>
    public void removeListener(int evtType, Action? listener)
    {
        if (listener != null && mEventHandlers.TryGetValue(evtType, out var info))
        {
            info.handler1 = EvtHandInfo.RemoveLast(info.handler1, listener);
        }
    }

    /// <summary>Takes the last appearance of each listener carried out of the second chain.</summary>
    public void removeListener(int evtType, Action<Event>? listener)
    {
        if (listener != null && mEventHandlers.TryGetValue(evtType, out var info))
        {
            info.handler2 = EvtHandInfo.RemoveLast(info.handler2, listener);
        }
    }

    /// <summary>Removes the id with both its chains.</summary>
    public void removeListeners(int evtType) => mEventHandlers.Remove(evtType);

    /// <summary>Dispatches the event (<paramref name="evtType"/>, <paramref name="parameter"/>).</summary>
    public void dispatchEvent(int evtType, object? parameter) => dispatchEvent(new Event(evtType, parameter));

    /// <summary>Dispatches a global event.</summary>
    public void dispatchEvent(BaseEventID evtType, object? param) => dispatchEvent(new Event((int)evtType, param));

    /// <summary>Dispatches the event; a failing listener ends the dispatch and is logged.</summary>
    public void dispatchEvent(Event evt)
    {
        try
        {
            handleEvent(evt);
        }
        catch (Exception ex)
        {
            Debuger.Err(string.Format(CultureInfo.InvariantCulture, FailureFormat, evt.EventId, ex));
        }
    }

    /// <summary>Removes every id.</summary>
    public void clear() => mEventHandlers.Clear();

    /// <summary>The listeners of an id, or null, for tests and tools.</summary>
    internal EvtHandInfo? infoOf(int evtType) => mEventHandlers.GetValueOrDefault(evtType);

    /// <summary>Calls the listeners of the event's id without the failure guard.</summary>
    internal void handleEvent(Event evt)
    {
        if (!mEventHandlers.TryGetValue(evt.EventId, out var info))
        {
            return;
        }

        var first = info.handler1;
        for (var i = 0; i < first.Length; i++)
        {
            first[i]();
        }

        var second = info.handler2;
        for (var i = 0; i < second.Length; i++)
        {
            second[i](evt);
        }
    }

    private EvtHandInfo infoFor(int evtType)
    {
        if (!mEventHandlers.TryGetValue(evtType, out var info))
        {
            info = new EvtHandInfo();
            mEventHandlers.Add(evtType, info);
        }

        return info;
    }
}
