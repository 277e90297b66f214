namespace Base.Resource;

/// <summary>
/// Calls the combined callbacks of the resource side one member at a time, each under its own guard: a member that
/// throws is logged as an error (message, stack) and the later members still run. Main thread.
/// </summary>
internal static class ResCallbacks
{
    /// <summary>Calls every member of the chain with the name.</summary>
    internal static void Call(Action<string>? chain, string resName)
    {
        if (chain == null)
        {
            return;
        }

        if (chain.HasSingleTarget)
        {
            Guarded(chain, resName);
            return;
        }

        foreach (var one in Delegate.EnumerateInvocationList(chain))
        {
            Guarded(one, resName);
        }
    }

    /// <summary>Calls every member of the chain with the bundle name, the asset name and the type.</summary>
    internal static void Call(Action<string, string, Type?>? chain, string resName, string depName, Type? type)
    {
        if (chain == null)
        {
            return;
        }

        foreach (var one in Delegate.EnumerateInvocationList(chain))
        {
            try
            {
                one(resName, depName, type);
            }
            catch (Exception ex)
            {
                Debuger.Err(ex.Message, ex.StackTrace);
            }
        }
    }

    private static void Guarded(Action<string> callback, string resName)
    {
        try
        {
            callback(resName);
        }
        catch (Exception ex)
        {
            Debuger.Err(ex.Message, ex.StackTrace);
        }
    }
}
