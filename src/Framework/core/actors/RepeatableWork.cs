namespace Base.ActorModule;

/// <summary>
/// A work item with nothing to complete, which its owner keeps and posts through <see cref="Actor.Post"/> as often
/// as it likes, even while an earlier posting is queued or running: it holds no state of its own between postings.
/// A failure of the work is logged as the other items log theirs; a time-out is logged by the actor.
/// </summary>
internal sealed class RepeatableWork : WorkWrapper
{
    private readonly Action? work;
    private readonly Func<Task>? asyncWork;

    /// <summary>An item that runs <paramref name="work"/> to its end.</summary>
    public RepeatableWork(Action work) => this.work = work ?? throw new ArgumentNullException(nameof(work));

    /// <summary>An item that awaits <paramref name="work"/>; the actor watches the task it returns.</summary>
    public RepeatableWork(Func<Task> work) => asyncWork = work ?? throw new ArgumentNullException(nameof(work));

    /// <summary>
    /// Runs the work. A synchronous failure is logged here; the task of an asynchronous work is handed to the actor
    /// as it is, which logs its failure whether it ends within its time-out or after.
    /// </summary>
    public override Task DoTask()
    {
        try
        {
            if (work != null)
            {
                work();
                return Task.CompletedTask;
            }

            return asyncWork!() ?? Task.CompletedTask;
        }
        catch (Exception ex)
        {
            LogFailure(ex);
            return Task.CompletedTask;
        }
    }

    public override string GetTrace() => work != null ? TraceOf(work) : TraceOf(asyncWork);

    /// <summary>Nothing to complete.</summary>
    public override void ForceSetResult()
    {
    }
}
