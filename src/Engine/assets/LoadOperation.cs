namespace Engine;

/// <summary>
/// A queued bundle or asset load. It is made on the main thread, waits at least until the next frame, and is
/// then run by <see cref="AssetLoadQueue"/> in order of <see cref="Priority"/> (higher first, then in order of
/// making). A routine can yield it to resume once it is done.
/// </summary>
public abstract class LoadOperation : IAwaitable
{
    private bool running;

    private protected LoadOperation()
    {
        Frame = GameTime.FrameCount;
    }

    /// <summary>The order among waiting operations: higher runs first. It may change until the operation runs.</summary>
    public int Priority { get; set; }

    /// <summary>True once the operation has run, successfully or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>0 while waiting, 1 once done.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The frame in which the operation was made; it runs on a later one.</summary>
    internal int Frame { get; }

    /// <summary>The order of making, for operations of equal priority.</summary>
    internal long Sequence { get; set; }

    /// <summary>Runs the operation now unless it ran already; returns the bytes it handled.</summary>
    internal long Complete()
    {
        if (IsDone || running)
        {
            return 0;
        }

        running = true;
        long bytes = 0;
        try
        {
            bytes = Run();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }

        running = false;
        IsDone = true;
        return bytes;
    }

    /// <summary>Does the work and records the result; returns the bytes handled.</summary>
    private protected abstract long Run();
}
