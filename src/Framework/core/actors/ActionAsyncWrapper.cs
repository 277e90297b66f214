namespace Base.ActorModule;

/// <summary>A work item that awaits an asynchronous action; completes true, or false when it fails.</summary>
public sealed class ActionAsyncWrapper : WorkWrapper
{
    public Func<Task>? Work;

    public readonly TaskCompletionSource<bool> Tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public override async Task DoTask()
    {
        var ok = false;
        try
        {
            await Work!().ConfigureAwait(false);
            ok = true;
        }
        catch (Exception ex)
        {
            LogFailure(ex);
        }

        Tcs.TrySetResult(ok);
    }

    public override string GetTrace() => TraceOf(Work);

    public override void ForceSetResult() => Tcs.TrySetResult(false);
}
