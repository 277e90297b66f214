/*
 * Calls an event's handlers one at a time, since invoking the combined delegate would stop at the
 * first exception and throw it into the raising control.
 */
namespace Engine;

/// <summary>Raises UI events so that a handler that throws is logged and the other handlers still run.</summary>
internal static class UiEvents
{
    internal static void Raise<T>(Action<T>? handlers, T argument)
    {
        if (handlers == null)
        {
            return;
        }

        // Delegates are immutable, so a handler that subscribes or unsubscribes here affects only
        // later raises.
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)d)(argument);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    internal static void Raise(Action? handlers)
    {
        // An event without subscribers is null.
        if (handlers == null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception ex)
            {
                // If the second of three handlers throws, the third still runs.
                EngineLog.Exception(ex);
            }
        }
    }
}
