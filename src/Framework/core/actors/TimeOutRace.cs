using System.Threading.Tasks.Sources;

namespace Base.ActorModule;

/// <summary>
/// An actor's race between the work of the item it waits on and that item's time-out. The actor waits on one item
/// at a time, so one race, one timer and one awaitable serve all its items and a suspended item makes nothing. Works
/// abandoned at their time-out run on and end later, and a timer may fire late for an item that has already ended:
/// neither can decide a later race, since the winner must take the work being raced from the race, once.
/// </summary>
internal sealed class TimeOutRace : IValueTaskSource<bool>
{
    private readonly TimeProvider time;
    private readonly Action workEnded;
    private ManualResetValueTaskSourceCore<bool> core = new() { RunContinuationsAsynchronously = true };
    private ITimer? timer;
    private Task? racing;
    private long deadline;

    public TimeOutRace(TimeProvider time)
    {
        this.time = time;
        workEnded = onWorkEnded;
    }

    /// <summary>
    /// Races <paramref name="work"/>, which has not ended, against <paramref name="timeOut"/> milliseconds (above 0) on
    /// the actor's clock: true when the work ended first, false at the time-out. One race at a time, each awaited
    /// before the next starts.
    /// </summary>
    public ValueTask<bool> Run(Task work, int timeOut)
    {
        core.Reset();
        Interlocked.Exchange(ref deadline, time.GetTimestamp() + (timeOut * time.TimestampFrequency / 1000));
        Volatile.Write(ref racing, work);
        work.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(workEnded);
        arm(TimeSpan.FromMilliseconds(timeOut));
        return new ValueTask<bool>(this, core.Version);
    }

    /// <summary>Stops the timer once the work has won; a firing already under way finds no race.</summary>
    public void Stop() => Volatile.Read(ref timer)?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);

    bool IValueTaskSource<bool>.GetResult(short token) => core.GetResult(token);

    ValueTaskSourceStatus IValueTaskSource<bool>.GetStatus(short token) => core.GetStatus(token);

    void IValueTaskSource<bool>.OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        core.OnCompleted(continuation, state, token, flags);

    private void arm(TimeSpan due)
    {
        var current = Volatile.Read(ref timer);
        if (current != null)
        {
            current.Change(due, Timeout.InfiniteTimeSpan);
            return;
        }

        // Made at the first race, already running: a clock stepped by hand counts from the moment the item waits.
        Volatile.Write(ref timer, time.CreateTimer(static state => ((TimeOutRace)state!).onTimer(), this, due, Timeout.InfiniteTimeSpan));
    }

    /// <summary>Any work that ends: it wins only if it is the work being raced.</summary>
    private void onWorkEnded()
    {
        var work = Volatile.Read(ref racing);
        if (work != null && work.IsCompleted && Interlocked.CompareExchange(ref racing, null, work) == work)
        {
            core.SetResult(true);
        }
    }

    private void onTimer()
    {
        var work = Volatile.Read(ref racing);
        if (work == null)
        {
            return;
        }

        var left = Interlocked.Read(ref deadline) - time.GetTimestamp();
        if (left > 0)
        {
            // Fired before the deadline: a timer clock coarser than the timestamps, or a late firing for an earlier
            // item. The rest is waited for.
            var rest = Math.Max(1, (left * 1000 + time.TimestampFrequency - 1) / time.TimestampFrequency);
            var current = Volatile.Read(ref timer);
            while (current == null)
            {
                // The first timer fired before its making returned; it is stored at once.
                Thread.Yield();
                current = Volatile.Read(ref timer);
            }

            current.Change(TimeSpan.FromMilliseconds(rest), Timeout.InfiniteTimeSpan);
            return;
        }

        if (Interlocked.CompareExchange(ref racing, null, work) == work)
        {
            core.SetResult(false);
        }
    }
}
