namespace Base.ActorModule;

/// <summary>A work item that runs a function to its end; completes with its result, or the default when it throws.</summary>
public sealed class FuncWrapper<T> : WorkWrapper
{
    public Func<T>? Work;

    public readonly TaskCompletionSource<T> Tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public override Task DoTask()
    {
        T value = default!;
        try
        {
            value = Work!();
        }
        catch (Exception ex)
        {
            LogFailure(ex);
        }

        Tcs.TrySetResult(value);
        return Task.CompletedTask;
    }

    public override string GetTrace() => TraceOf(Work);

    public override void ForceSetResult() => Tcs.TrySetResult(default!);
}
