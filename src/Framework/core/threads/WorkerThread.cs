namespace Base;

/// <summary>
/// The thread of one background worker and its running flag; a start after a stop runs on a new thread. A stop made
/// from inside the thread cannot wait for it: should the worker be started again before that thread has ended, the
/// old thread leaves its loop as soon as it sees it is no longer the worker (<see cref="KeepGoing"/>).
/// </summary>
internal sealed class WorkerThread
{
    private readonly ThreadStart body;
    private readonly string name;
    private volatile bool running;
    private volatile Thread? thread;

    public WorkerThread(ThreadStart body, string name)
    {
        this.body = body;
        this.name = name;
        thread = make();
    }

    /// <summary>True while the worker's loop is to go on.</summary>
    public bool IsRunning => running;

    /// <summary>The worker's thread, or null after a stop until the next start.</summary>
    public Thread? Current => thread;

    /// <summary>For the worker's loop: true while running and the calling thread is still the worker's.</summary>
    public bool KeepGoing => running && thread == Thread.CurrentThread;

    /// <summary>
    /// Starts the worker when it is not running; false when it was. <paramref name="newThread"/> tells that a new
    /// thread was made in place of a stopped one.
    /// </summary>
    public bool Start(out bool newThread)
    {
        newThread = false;
        if (running)
        {
            return false;
        }

        running = true;
        var worker = thread;
        if (worker == null || (worker.ThreadState & ThreadState.Unstarted) == 0)
        {
            worker = make();
            thread = worker;
            newThread = true;
        }

        worker.Start();
        return true;
    }

    /// <summary>Clears the running flag and waits for the thread to end, unless called from it; false when it was not running.</summary>
    public bool Stop()
    {
        if (!running)
        {
            return false;
        }

        running = false;
        var stopped = thread;
        if (stopped != null && stopped != Thread.CurrentThread)
        {
            stopped.Join();
        }

        // A start made in the meantime has put its own thread here already.
        Interlocked.CompareExchange(ref thread, null, stopped);
        return true;
    }

    private Thread make() => new(body) { IsBackground = true, Name = name };
}
