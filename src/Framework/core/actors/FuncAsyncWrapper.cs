namespace Base.ActorModule;

/// <summary>A work item that awaits an asynchronous function; completes with its result, or the default when it fails.</summary>
public sealed class FuncAsyncWrapper<T> : WorkWrapper
{
    public Func<Task<T>>? Work;

    public readonly TaskCompletionSource<T> Tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public override async Task DoTask()
    {
        T value = default!;
        try
        {
            value = await Work!().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            LogFailure(ex);
        }

        Tcs.TrySetResult(value);
    }

    public override string GetTrace() => TraceOf(Work);

    public override void ForceSetResult() => Tcs.TrySetResult(default!);
}
