namespace Engine;

/// <summary>
/// Runs queued bundle and asset loads on the main thread, early in each frame (before the routines resume, so a
/// routine waiting on a load resumes in the frame it finishes). Each frame it runs the operations made on earlier
/// frames, higher priority first, until <see cref="BytesPerFrame"/> bytes have been handled (always at least one).
/// </summary>
public static class AssetLoadQueue
{
    /// <summary>The default frame budget: 32 MiB.</summary>
    public const long DefaultBytesPerFrame = 32L << 20;

    private static readonly List<LoadOperation> Waiting = new();
    private static readonly List<LoadOperation> Batch = new();
    private static readonly Comparison<LoadOperation> ByPriority = (a, b) =>
        a.Priority != b.Priority ? b.Priority.CompareTo(a.Priority) : a.Sequence.CompareTo(b.Sequence);

    private static long sequence;
    private static long bytesPerFrame = DefaultBytesPerFrame;

    /// <summary>How many bytes of loads one frame runs before it leaves the rest for the next frame; at least 1.</summary>
    public static long BytesPerFrame
    {
        get => bytesPerFrame;
        set => bytesPerFrame = Math.Max(1, value);
    }

    /// <summary>Number of operations waiting.</summary>
    public static int PendingCount => Waiting.Count;

    /// <summary>A copy of the waiting operations, in order of making.</summary>
    internal static List<LoadOperation> Pending() => new(Waiting);

    internal static void Enqueue(LoadOperation operation)
    {
        operation.Sequence = ++sequence;
        Waiting.Add(operation);
    }

    /// <summary>Runs now the oldest waiting load of this file at this offset, if there is one, and returns it.</summary>
    internal static BundleLoadRequest? TakeOverFileLoad(string fullPath, long offset)
    {
        for (var i = 0; i < Waiting.Count; i++)
        {
            if (Waiting[i] is BundleLoadRequest request && !request.IsDone && request.IsFileLoad(fullPath, offset))
            {
                Waiting.RemoveAt(i);
                request.Complete();
                return request;
            }
        }

        return null;
    }

    /// <summary>Runs this frame's share of the waiting operations. Called by the frame loop.</summary>
    internal static void RunFrame()
    {
        if (Waiting.Count == 0)
        {
            return;
        }

        var frame = GameTime.FrameCount;
        Batch.Clear();
        foreach (var op in Waiting)
        {
            if (op.Frame < frame && !op.IsDone)
            {
                Batch.Add(op);
            }
        }

        Batch.Sort(ByPriority);
        long spent = 0;
        foreach (var op in Batch)
        {
            if (spent >= bytesPerFrame)
            {
                break;
            }

            spent += Math.Max(1, op.Complete());
        }

        Batch.Clear();
        Waiting.RemoveAll(static op => op.IsDone);
    }

    internal static void ResetForTests()
    {
        Waiting.Clear();
        Batch.Clear();
        sequence = 0;
        bytesPerFrame = DefaultBytesPerFrame;
    }
}
