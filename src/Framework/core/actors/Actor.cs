using System.Threading.Tasks.Dataflow;

namespace Base.ActorModule;

/// <summary>
/// A serial work queue on the thread pool: items run one at a time in posting order. Each item races its time-out,
/// which starts when the item's work first suspends (a synchronous work runs to its end and cannot time out). A
/// timed-out item is logged and force-completed and the queue moves on, while its work runs on beside later items.
/// Posting never runs work and never fails; nothing an item does can stop the actor. Work must not touch main-thread state.
/// </summary>
public sealed class Actor
{
    /// <summary>The time-out every caller in the system posts with, in milliseconds.</summary>
    public const int TIME_OUT = 10000;

    internal const string TimeOutText = "actor 执行超时 强制结束:";

    private readonly ActionBlock<WorkWrapper> actionBlock;
    private readonly TimeProvider timeProvider;
    private readonly TimeOutRace race;

    /// <summary>An actor timed by the system clock.</summary>
    public Actor()
        : this(TimeProvider.System)
    {
    }

    /// <summary>An actor whose time-outs run on <paramref name="timeProvider"/>.</summary>
    public Actor(TimeProvider timeProvider)
    {
        this.timeProvider = timeProvider ?? throw new ArgumentNullException(nameof(timeProvider));
        race = new TimeOutRace(this.timeProvider);
        actionBlock = new ActionBlock<WorkWrapper>(
            DoTask,
            new ExecutionDataflowBlockOptions { MaxDegreeOfParallelism = 1, EnsureOrdered = true });
    }

    /// <summary>Posts an action; the task completes true when it ran, false when it threw.</summary>
    public Task<bool> SendAsync(Action work, int timeOut)
    {
        var item = new ActionWrapper { Work = work, TimeOut = timeOut };
        actionBlock.Post(item);
        return item.Tcs.Task;
    }

    /// <summary>Posts a function; the task completes with its result, or the default when it threw.</summary>
    public Task<T> SendAsync<T>(Func<T> work, int timeOut)
    {
        var item = new FuncWrapper<T> { Work = work, TimeOut = timeOut };
        actionBlock.Post(item);
        return item.Tcs.Task;
    }

    /// <summary>Posts an asynchronous action; the task completes true when it ended, false when it failed or timed out.</summary>
    public Task<bool> SendAsync(Func<Task> work, int timeOut)
    {
        var item = new ActionAsyncWrapper { Work = work, TimeOut = timeOut };
        actionBlock.Post(item);
        return item.Tcs.Task;
    }

    /// <summary>Posts an asynchronous function; the task completes with its result, or the default when it failed or timed out.</summary>
    public Task<T> SendAsync<T>(Func<Task<T>> work, int timeOut)
    {
        var item = new FuncAsyncWrapper<T> { Work = work, TimeOut = timeOut };
        actionBlock.Post(item);
        return item.Tcs.Task;
    }

    /// <summary>
    /// Posts an item the caller made and keeps, such as a <see cref="RepeatableWork"/>, with <paramref name="timeOut"/>;
    /// nothing is made per posting. It runs in posting order with every other item.
    /// </summary>
    internal void Post(WorkWrapper item, int timeOut)
    {
        item.TimeOut = timeOut;
        actionBlock.Post(item);
    }

    /// <summary>The block's handler for one item: run it, then race its work against the time-out. Never throws.</summary>
    private async Task DoTask(WorkWrapper item)
    {
        try
        {
            var work = item.DoTask();
            if (work.IsCompleted)
            {
                // Work that ended without suspending needs no timer.
                await work.ConfigureAwait(false);
                return;
            }

            // A time-out of 0 or less ends the wait at once; otherwise whichever ends first, the work or its time.
            var timeOut = item.TimeOut;
            if (timeOut > 0 ? await race.Run(work, timeOut).ConfigureAwait(false) : work.IsCompleted)
            {
                race.Stop();
                await work.ConfigureAwait(false);
                return;
            }

            Debuger.Err(TimeOutText + item.GetTrace());
            item.ForceSetResult();

            // The work runs on; should it fail later, that is logged too (the wrappers' own tasks never fail).
            _ = work.ContinueWith(static t => WorkWrapper.LogFailure(t.Exception!.InnerException ?? t.Exception), CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        catch (Exception ex)
        {
            WorkWrapper.LogFailure(ex);
            try
            {
                item.ForceSetResult();
            }
            catch (Exception)
            {
                // The item's completion is beyond repair; the queue goes on.
            }
        }
    }
}
