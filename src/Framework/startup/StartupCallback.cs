namespace Base.StartUp;

/// <summary>Calls a start-up or update callback under a guard: one that throws is logged and the caller goes on.</summary>
internal static class StartupCallback
{
    internal static void Run(Action? callback)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception ex)
        {
            Debuger.Err(ex.Message, ex.StackTrace);
        }
    }

    internal static void Run<T1>(Action<T1>? callback, T1 arg1)
    {
        try
        {
            callback?.Invoke(arg1);
        }
        catch (Exception ex)
        {
            Debuger.Err(ex.Message, ex.StackTrace);
        }
    }

    internal static void Run<T1, T2>(Action<T1, T2>? callback, T1 arg1, T2 arg2)
    {
        try
        {
            callback?.Invoke(arg1, arg2);
        }
        catch (Exception ex)
        {
            Debuger.Err(ex.Message, ex.StackTrace);
        }
    }
}
