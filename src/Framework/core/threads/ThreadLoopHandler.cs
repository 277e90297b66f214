namespace Base;

/// <summary>
/// A background thread that calls one action over and over with a parameter that any thread may change, sleeping
/// <see cref="sleepTime"/> milliseconds between calls. A call that throws is logged through <see cref="Debuger.Err"/>
/// and the loop goes on. Never call <see cref="Stop"/> from the action itself.
/// </summary>
public sealed class ThreadLoopHandler
{
    private const string LoopName = "ThreadLoopHandler";

    private static readonly WorkerRegistry<ThreadLoopHandler> m_threadList = new();

    private readonly Action<object?>? action;
    private readonly int sleepTime;
    private readonly WorkerThread worker;
    private object? param;
    private long calls;

    /// <summary>Makes a stopped loop of <paramref name="handler"/> with <paramref name="sleepSpace"/> milliseconds between calls, and registers it.</summary>
    public ThreadLoopHandler(Action<object?>? handler, int sleepSpace)
    {
        action = handler;
        sleepTime = sleepSpace;
        worker = new WorkerThread(run, LoopName) { Started = () => m_threadList.Add(this), Stopped = () => m_threadList.Remove(this) };
        m_threadList.Add(this);
    }

    /// <summary>True while the loop is to go on.</summary>
    public bool IsRunning => worker.IsRunning;

    /// <summary>Calls begun, for tests.</summary>
    internal long Calls => Interlocked.Read(ref calls);

    /// <summary>Threads started so far, for tests.</summary>
    internal int ThreadsStarted => worker.ThreadsStarted;

    /// <summary>Loops in the registry now, for tests.</summary>
    internal static int RegisteredCount => m_threadList.Count;

    /// <summary>Starts the loop when it is not running, after a <see cref="Stop"/> on a new thread, and puts it back in the registry; any thread.</summary>
    public void Start() => worker.Start();

    /// <summary>Sets the parameter used from the loop's next call; any thread.</summary>
    public void SetParam(object? obj) => Volatile.Write(ref param, obj);

    /// <summary>Stops the loop, takes it out of the registry and waits for its thread to end; does nothing when not running.</summary>
    public void Stop() => worker.Stop();

    /// <summary>Stops every registered loop in order, then empties the registry.</summary>
    internal static void StopAll()
    {
        foreach (var loop in m_threadList.TakeAll())
        {
            loop.Stop();
        }
    }

    private void run()
    {
        while (worker.KeepGoing)
        {
            Interlocked.Increment(ref calls);
            if (action != null)
            {
                try
                {
                    action(Volatile.Read(ref param));
                }
                catch (Exception ex)
                {
                    Debuger.Err(ex.ToString());
                }
            }

            Thread.Sleep(sleepTime);
        }
    }
}
