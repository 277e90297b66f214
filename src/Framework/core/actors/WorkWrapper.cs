namespace Base.ActorModule;

/// <summary>
/// One item of work posted to an <see cref="Actor"/>. Its completion is set exactly once: by the work's end, by its
/// failure or by the actor's time-out, whichever comes first. Keep the virtual members in this order.
/// </summary>
public abstract class WorkWrapper
{
    /// <summary>Milliseconds the actor waits for the work once it has first suspended; negative counts as 0.</summary>
    public int TimeOut;

    /// <summary>Runs the work; the task completes when the item's own work has ended. Never throws: failures are logged and complete the item.</summary>
    public abstract Task DoTask();

    /// <summary>Names the work: the text of the object it is bound to, "|", the method name.</summary>
    public abstract string GetTrace();

    /// <summary>Completes the item without the work's result (false or the default); no change once completed.</summary>
    public abstract void ForceSetResult();

    /// <summary>The trace text of a delegate; a target whose text form throws is named by its type.</summary>
    internal static string TraceOf(Delegate? work)
    {
        if (work is null)
        {
            return "|";
        }

        var target = work.Target;
        string text;
        try
        {
            text = target?.ToString() ?? string.Empty;
        }
        catch (Exception)
        {
            text = target!.GetType().FullName ?? target.GetType().Name;
        }

        return text + "|" + work.Method.Name;
    }

    internal static void LogFailure(Exception ex) => Debuger.Err(ex.ToString());
}
