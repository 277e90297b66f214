namespace Base.ActorModule;

/// <summary>A work item that runs a plain action to its end; completes true, or false when the action throws.</summary>
public sealed class ActionWrapper : WorkWrapper
{
    public Action? Work;

    public readonly TaskCompletionSource<bool> Tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public override Task DoTask()
    {
        var ok = false;
        try
        {
            Work!();
            ok = true;
        }
        catch (Exception ex)
        {
            LogFailure(ex);
        }

        Tcs.TrySetResult(ok);
        return Task.CompletedTask;
    }

    public override string GetTrace() => TraceOf(Work);

    public override void ForceSetResult() => Tcs.TrySetResult(false);
}
