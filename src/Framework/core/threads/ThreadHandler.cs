namespace Base;

/// <summary>
/// A background worker thread with a locked hand-over queue. Any thread hands it actions with a parameter; the
/// worker runs at most one per pass and sleeps <see cref="sleepTime"/> milliseconds after every pass. <see cref="Stop"/>
/// runs what is left on the calling thread. A handler that throws is logged through <see cref="Debuger.Err"/> and the
/// worker goes on. Never call <see cref="Stop"/> or <see cref="StopAll"/> from a handler of the worker they stop.
/// </summary>
public sealed class ThreadHandler
{
    private const string WorkerName = "ThreadHandler";

    private static readonly WorkerRegistry<ThreadHandler> m_threadList = new();

    private readonly Queue<Handler> m_queue = new();
    private readonly Queue<Handler> m_addQueue = new();
    private readonly object m_addLock = new();
    private readonly int sleepTime;

    private readonly WorkerThread worker;
    private volatile bool m_doing;
    private long m_freeAutoStopTimeout;
    private long passes;

    /// <summary>Makes a stopped worker that sleeps <paramref name="sleepSpace"/> milliseconds after each pass, and registers it for <see cref="StopAll"/>.</summary>
    public ThreadHandler(int sleepSpace)
    {
        sleepTime = sleepSpace;
        worker = new WorkerThread(run, WorkerName) { Started = () => m_threadList.Add(this), Stopped = () => m_threadList.Remove(this) };
        m_threadList.Add(this);
    }

    /// <summary>True while the worker loop is to go on.</summary>
    public bool IsRunning => worker.IsRunning;

    /// <summary>True when the worker's own queue is empty and no handler runs (work still in the hand-over queue does not count).</summary>
    public bool IsFree
    {
        get
        {
            int count;
            lock (m_queue)
            {
                count = m_queue.Count;
            }

            return count == 0 && !m_doing;
        }
    }

    /// <summary>The time-out given to the last effective <see cref="Start"/>; nothing depends on it.</summary>
    public long FreeAutoStopTimeout => Interlocked.Read(ref m_freeAutoStopTimeout);

    /// <summary>Milliseconds slept after each pass.</summary>
    public int SleepTime => sleepTime;

    /// <summary>Passes the worker has begun, for tests.</summary>
    internal long Passes => Interlocked.Read(ref passes);

    /// <summary>The worker thread, or null after <see cref="Stop"/>, for tests.</summary>
    internal Thread? WorkerThread => worker.Current;

    /// <summary>Threads started so far, for tests.</summary>
    internal int ThreadsStarted => worker.ThreadsStarted;

    /// <summary>Handlers in the registry now, for tests.</summary>
    internal static int RegisteredCount => m_threadList.Count;

    /// <summary>Starts the worker when it is not running, after a <see cref="Stop"/> on a new thread, and puts it back in the registry; any thread.</summary>
    public void Start(long freeAutoStopTimeout)
    {
        if (worker.Start())
        {
            Interlocked.Exchange(ref m_freeAutoStopTimeout, freeAutoStopTimeout);
        }
    }

    /// <summary>Hands an action and its parameter to the worker; any thread. A missing action is ignored.</summary>
    public void PushHandler(Action<object?>? handler, object? param)
    {
        if (handler == null)
        {
            return;
        }

        lock (m_addLock)
        {
            m_addQueue.Enqueue(new Handler(handler, param));
        }
    }

    /// <summary>
    /// Stops the worker, takes it out of the registry, waits for it to finish its pass, then runs on the calling
    /// thread every handler left: the worker's queue first, then the hand-over queue. Does nothing when not running.
    /// </summary>
    public void Stop()
    {
        if (!worker.Stop())
        {
            return;
        }

        m_doing = true;
        Drain(m_queue, m_queue);
        Drain(m_addQueue, m_addLock);
        m_doing = false;
    }

    /// <summary>Stops every registered worker in order of registration, empties the registry, then stops every registered <see cref="ThreadLoopHandler"/>.</summary>
    public static void StopAll()
    {
        foreach (var h in m_threadList.TakeAll())
        {
            if (h.IsRunning)
            {
                h.Stop();
            }
        }

        ThreadLoopHandler.StopAll();
    }

    internal static void ResetForTests() => StopAll();

    /// <summary>Runs every handler of the queue in order, taking each one under the queue's lock.</summary>
    private static void Drain(Queue<Handler> queue, object gate)
    {
        while (true)
        {
            Handler? next;
            lock (gate)
            {
                if (!queue.TryDequeue(out next))
                {
                    return;
                }
            }

            Run(next);
        }
    }

    private static void Run(Handler handler)
    {
        try
        {
            handler.action(handler.param);
        }
        catch (Exception ex)
        {
            Debuger.Err(ex.ToString());
        }
    }

    private void run()
    {
        while (worker.KeepGoing)
        {
            Interlocked.Increment(ref passes);
            Handler? next = null;
            lock (m_queue)
            {
                lock (m_addLock)
                {
                    while (m_addQueue.TryDequeue(out var h))
                    {
                        m_queue.Enqueue(h);
                    }
                }

                if (m_queue.TryDequeue(out next))
                {
                    m_doing = true;
                }
            }

            if (next != null)
            {
                Run(next);
                m_doing = false;
            }

            Thread.Sleep(sleepTime);
        }
    }
}
