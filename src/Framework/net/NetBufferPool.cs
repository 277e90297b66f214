using Engine;

namespace Base.Net;

/// <summary>
/// The network layer's process-wide pool of byte arrays in size levels of 128 to 3072 bytes (step 128). Channels,
/// socket actors and the main thread use it at once: each level's queue has its own lock, held only to take or
/// append a buffer, and a buffer is zero-filled before it goes back, so <see cref="Alloc"/> hands out new or
/// all-zero arrays. The level table is built whole by <see cref="Init"/> and then published in one write, so a
/// thread that allocates while another initialises sees either no pool or the complete one.
/// </summary>
public static class NetBufferPool
{
    /// <summary>The most buffers kept per level.</summary>
    public const int maxCacheNum = 15;

    internal const string WrongLengthText = "归还的缓冲区长度不是key：";

    private const int initMinSize = 128;
    private const int initMaxSize = 3072;
    private const int initIncrease = 128;

    private static readonly object initGate = new();

    private static volatile Levels? levels;

    /// <summary>The smallest level; 0 before <see cref="Init"/>.</summary>
    public static int minSize => levels?.MinSize ?? 0;

    /// <summary>The largest level; 0 before <see cref="Init"/>.</summary>
    public static int maxSize => levels?.MaxSize ?? 0;

    /// <summary>The step between levels; 0 before <see cref="Init"/>.</summary>
    public static int increase => levels?.Increase ?? 0;

    /// <summary>Creates the levels, each holding one new buffer. Only the first call has an effect. Any thread.</summary>
    public static void Init()
    {
        lock (initGate)
        {
            if (levels != null)
            {
                return;
            }

            var count = ((initMaxSize - initMinSize) / initIncrease) + 1;
            var queues = new Queue<byte[]>[count];
            for (var i = 0; i < count; i++)
            {
                var queue = new Queue<byte[]>(maxCacheNum);
                queue.Enqueue(new byte[initMinSize + (i * initIncrease)]);
                queues[i] = queue;
            }

            levels = new Levels(initMinSize, initMaxSize, initIncrease, queues);
        }
    }

    /// <summary>
    /// An array of at least <paramref name="size"/> bytes: a pooled or new one of the level's size, or a new one of
    /// exactly that size above the largest level or before <see cref="Init"/> (where a size of 0 or less gives null).
    /// Any thread.
    /// </summary>
    public static byte[]? Alloc(int size)
    {
        var lv = levels;
        if (lv == null)
        {
            return size > 0 ? new byte[size] : null;
        }

        var index = lv.IndexOf(size);
        if (index < 0)
        {
            return new byte[size];
        }

        var queue = lv.Queues[index];
        lock (queue)
        {
            if (queue.TryDequeue(out var pooled))
            {
                return pooled;
            }
        }

        return new byte[lv.SizeOf(index)];
    }

    /// <summary>
    /// Fills every slot of <paramref name="into"/> as that many <see cref="Alloc"/> calls for <paramref name="size"/>
    /// would, in one hold of the level's lock. Any thread.
    /// </summary>
    internal static void AllocMany(int size, Span<byte[]?> into)
    {
        var lv = levels;
        var index = lv == null ? -1 : lv.IndexOf(size);
        if (index < 0)
        {
            for (var i = 0; i < into.Length; i++)
            {
                into[i] = Alloc(size);
            }

            return;
        }

        var queue = lv!.Queues[index];
        var taken = 0;
        lock (queue)
        {
            while (taken < into.Length && queue.TryDequeue(out var pooled))
            {
                into[taken++] = pooled;
            }
        }

        var levelSize = lv.SizeOf(index);
        for (; taken < into.Length; taken++)
        {
            into[taken] = new byte[levelSize];
        }
    }

    /// <summary>
    /// Gives back every buffer of <paramref name="buffers"/> as <see cref="Free"/> would and clears the slots; a run of
    /// buffers of one level is zero-filled and then appended in one hold of the level's lock. Any thread.
    /// </summary>
    internal static void FreeMany(Span<byte[]?> buffers)
    {
        var lv = levels;
        for (var i = 0; i < buffers.Length;)
        {
            var first = buffers[i];
            if (lv == null || first == null || first.Length == 0 || first.Length > lv.MaxSize || lv.SizeOf(lv.IndexOf(first.Length)) != first.Length)
            {
                Free(first);
                buffers[i++] = null;
                continue;
            }

            var end = i + 1;
            while (end < buffers.Length && buffers[end] is { } next && next.Length == first.Length)
            {
                end++;
            }

            var run = buffers[i..end];
            var queue = lv.Queues[lv.IndexOf(first.Length)];

            // Only the buffers that the level has room for, as far as a look without the lock tells, are zero-filled:
            // the rest are dropped, and clearing them would only pull their bytes into this core's cache. Only those
            // cleared are appended, so a level that lost room meanwhile keeps fewer, never a dirty one.
            var keep = Math.Min(run.Length, maxCacheNum - queue.Count);
            for (var k = 0; k < keep; k++)
            {
                Array.Clear(run[k]!);
            }

            if (keep > 0)
            {
                lock (queue)
                {
                    for (var k = 0; k < keep && queue.Count < maxCacheNum; k++)
                    {
                        queue.Enqueue(run[k]!);
                    }
                }
            }

            run.Clear();
            i = end;
        }
    }

    /// <summary>The length of the arrays <see cref="Alloc"/> gives for <paramref name="size"/> from a level, or −1 when it gives none from a level.</summary>
    internal static int LevelLength(int size)
    {
        var lv = levels;
        var index = lv == null ? -1 : lv.IndexOf(size);
        return index < 0 ? -1 : lv!.SizeOf(index);
    }

    /// <summary>
    /// Gives a buffer back. Ignored when missing, empty, above the largest level or before <see cref="Init"/>; a
    /// length that is not a level size is logged and dropped; a full level drops it. Any thread. The caller must not
    /// touch the buffer afterwards.
    /// </summary>
    public static void Free(byte[]? buffer)
    {
        var lv = levels;
        if (lv == null || buffer == null || buffer.Length == 0 || buffer.Length > lv.MaxSize)
        {
            return;
        }

        var index = lv.IndexOf(buffer.Length);
        var size = lv.SizeOf(index);
        if (size != buffer.Length)
        {
            EngineLog.Error(WrongLengthText + size + " " + buffer.Length);
            return;
        }

        var queue = lv.Queues[index];
        if (queue.Count >= maxCacheNum)
        {
            // Full as far as a look without the lock tells: dropped without clearing it first.
            return;
        }

        Array.Clear(buffer);
        lock (queue)
        {
            if (queue.Count < maxCacheNum)
            {
                queue.Enqueue(buffer);
            }
        }
    }

    /// <summary>The smallest level at least <paramref name="size"/> (the lowest for 0 or less), or −1 above the largest level.</summary>
    public static int _GetLevelBySize(int size)
    {
        var lv = levels;
        if (lv == null)
        {
            // Before Init every level bound is 0: positive sizes have no level, the rest fall to level 0.
            return size > 0 ? -1 : 0;
        }

        var index = lv.IndexOf(size);
        return index < 0 ? -1 : lv.SizeOf(index);
    }

    internal static void ResetForTests()
    {
        lock (initGate)
        {
            levels = null;
        }
    }

    /// <summary>Queued buffers of the level of this size, for tests.</summary>
    internal static int CachedCount(int levelSize)
    {
        var lv = levels;
        if (lv == null)
        {
            return 0;
        }

        var queue = lv.Queues[lv.IndexOf(levelSize)];
        lock (queue)
        {
            return queue.Count;
        }
    }

    /// <summary>The published level table; immutable apart from the queues' contents, which their own locks guard.</summary>
    private sealed class Levels(int minSize, int maxSize, int increase, Queue<byte[]>[] queues)
    {
        public int MinSize { get; } = minSize;

        public int MaxSize { get; } = maxSize;

        public int Increase { get; } = increase;

        public Queue<byte[]>[] Queues { get; } = queues;

        /// <summary>The queue index of the smallest level at least the size; −1 above the largest.</summary>
        public int IndexOf(int size)
        {
            if (size > MaxSize)
            {
                return -1;
            }

            if (size <= MinSize)
            {
                return 0;
            }

            return (size - MinSize + Increase - 1) / Increase;
        }

        public int SizeOf(int index) => MinSize + (index * Increase);
    }
}
