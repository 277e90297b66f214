using Engine;

namespace Base.Resource;

/// <summary>
/// The merged callbacks of one pending download, with the folder and name they are answered with. Each callback is
/// called under its own guard: one that throws is logged and the others still run. Main thread.
/// </summary>
public sealed class LoaderCb
{
    public Action<string, string>? successCb;

    public Action<string, string, Bundle?>? failedCb;

    internal LoaderCb(string folder, string name)
    {
        Folder = folder;
        Name = name;
    }

    /// <summary>The folder of the entry asked for.</summary>
    internal string Folder { get; }

    /// <summary>The name of the entry asked for.</summary>
    internal string Name { get; }

    internal void Add(Action<string, string>? onSuccess, Action<string, string, Bundle?>? onFailed)
    {
        successCb += onSuccess;
        failedCb += onFailed;
    }

    /// <summary>Calls every success callback with (name, folder).</summary>
    internal void Succeeded(string name, string folder)
    {
        if (successCb == null)
        {
            return;
        }

        foreach (var d in successCb.GetInvocationList())
        {
            try
            {
                ((Action<string, string>)d)(name, folder);
            }
            catch (Exception ex)
            {
                Debuger.Err(ex.Message, ex.StackTrace);
            }
        }
    }

    /// <summary>Calls every failure callback with (name, folder, no bundle).</summary>
    internal void Failed(string name, string folder)
    {
        if (failedCb != null)
        {
            CallFailed(failedCb, name, folder);
        }
    }

    /// <summary>Calls each failure callback of the delegate with (name, folder, no bundle) under its own guard.</summary>
    internal static void CallFailed(Action<string, string, Bundle?>? callbacks, string name, string folder)
    {
        if (callbacks == null)
        {
            return;
        }

        foreach (var d in callbacks.GetInvocationList())
        {
            try
            {
                ((Action<string, string, Bundle?>)d)(name, folder, null);
            }
            catch (Exception ex)
            {
                Debuger.Err(ex.Message, ex.StackTrace);
            }
        }
    }

    internal void Clear()
    {
        successCb = null;
        failedCb = null;
    }
}
