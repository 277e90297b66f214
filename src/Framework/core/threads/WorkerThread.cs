namespace Base;

/// <summary>
/// The thread of one background worker and its running flag; a start after a stop runs on a new thread. Start and
/// stop are atomic under one lock: of two concurrent starts one starts the thread, the other changes nothing, and
/// the registry changes that go with them (<see cref="Started"/>, <see cref="Stopped"/>) happen under the same lock.
/// A stop made from inside the thread cannot wait for it: should the worker be started again before that thread has
/// ended, the old thread leaves its loop as soon as it sees it is no longer the worker (<see cref="KeepGoing"/>).
/// </summary>
internal sealed class WorkerThread
{
    private readonly ThreadStart body;
    private readonly string name;
    private readonly object gate = new();
    private volatile bool running;
    private volatile Thread? thread;
    private int threadsStarted;

    public WorkerThread(ThreadStart body, string name)
    {
        this.body = body;
        this.name = name;
        thread = make();
    }

    /// <summary>Called under the start lock when a start takes effect.</summary>
    public Action? Started { get; init; }

    /// <summary>Called under the start lock when a stop takes effect.</summary>
    public Action? Stopped { get; init; }

    /// <summary>True while the worker's loop is to go on.</summary>
    public bool IsRunning => running;

    /// <summary>The worker's thread, or null after a stop until the next start.</summary>
    public Thread? Current => thread;

    /// <summary>For the worker's loop: true while running and the calling thread is still the worker's.</summary>
    public bool KeepGoing => running && thread == Thread.CurrentThread;

    /// <summary>Threads started so far, for tests.</summary>
    public int ThreadsStarted => Volatile.Read(ref threadsStarted);

    /// <summary>Starts the worker when it is not running, on a new thread after a stop; false when it was running.</summary>
    public bool Start()
    {
        lock (gate)
        {
            if (running)
            {
                return false;
            }

            var worker = thread;
            if (worker == null || (worker.ThreadState & ThreadState.Unstarted) == 0)
            {
                worker = make();
                thread = worker;
            }

            running = true;
            Started?.Invoke();
            threadsStarted++;
            worker.Start();
            return true;
        }
    }

    /// <summary>
    /// Clears the running flag, drops the thread and waits for it to end, unless called from it; false when it was
    /// not running. The wait is outside the lock, so a handler of the worker may start or stop it meanwhile.
    /// </summary>
    public bool Stop()
    {
        Thread? stopped;
        lock (gate)
        {
            if (!running)
            {
                return false;
            }

            running = false;
            stopped = thread;
            thread = null;
            Stopped?.Invoke();
        }

        if (stopped != null && stopped != Thread.CurrentThread)
        {
            stopped.Join();
        }

        return true;
    }

    private Thread make() => new(body) { IsBackground = true, Name = name };
}
