namespace Base;

/// <summary>
/// A background thread that calls one action over and over with a parameter that any thread may change, sleeping
/// <see cref="sleepTime"/> milliseconds between calls. A call that throws is logged through <see cref="Debuger.Err"/>
/// and the loop goes on. Never call <see cref="Stop"/> from the action itself.
/// </summary>
public sealed class ThreadLoopHandler
{
    private const string LoopName = "ThreadLoopHandler";

    private static readonly object m_threadListLock = new();
    private static readonly List<ThreadLoopHandler> m_threadList = new();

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
        Register(this);
        worker = new WorkerThread(run, LoopName);
    }

    /// <summary>True while the loop is to go on.</summary>
    public bool IsRunning => worker.IsRunning;

    /// <summary>Calls begun, for tests.</summary>
    internal long Calls => Interlocked.Read(ref calls);

    /// <summary>Starts the loop when it is not running; after a <see cref="Stop"/> on a new thread.</summary>
    public void Start()
    {
        if (worker.Start(out var newThread) && newThread)
        {
            Register(this);
        }
    }

    /// <summary>Sets the parameter used from the loop's next call; any thread.</summary>
    public void SetParam(object? obj) => Volatile.Write(ref param, obj);

    /// <summary>Stops the loop and waits for its thread to end; does nothing when not running.</summary>
    public void Stop() => worker.Stop();

    /// <summary>Stops every registered loop in order, then empties the registry.</summary>
    internal static void StopAll()
    {
        ThreadLoopHandler[] loops;
        lock (m_threadListLock)
        {
            loops = m_threadList.ToArray();
            m_threadList.Clear();
        }

        foreach (var loop in loops)
        {
            loop.Stop();
        }
    }

    private static void Register(ThreadLoopHandler loop)
    {
        lock (m_threadListLock)
        {
            m_threadList.Add(loop);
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
