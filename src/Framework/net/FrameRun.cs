using System.Runtime.CompilerServices;

namespace Base.Net;

/// <summary>
/// The bodies and records that a coder takes ahead for a run of plain frames of one chunk whose bodies share a pool
/// level, so that the run costs one hold of the level's lock and one of the records' lock instead of one per frame.
/// It holds them only within one <see cref="MessageCoder.Decode"/>: what the run did not use goes back at its end, so
/// the pool keeps no more than it would otherwise.
/// </summary>
internal sealed class FrameRun
{
    /// <summary>The most frames taken ahead at once.</summary>
    public const int MaxFrames = 16;

    private readonly byte[]?[] bodies = new byte[MaxFrames][];
    private readonly RMessage?[] records = new RMessage[MaxFrames];
    private int next;
    private int count;
    private int bodyArrayLength = -1;
    private int smallerLevelLength = int.MaxValue;

    /// <summary>A body array for <paramref name="bodyLength"/> bytes and a record, when the run holds them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryTake(int bodyLength, out byte[] body, out RMessage record)
    {
        // The slots taken keep their references until the next fill overwrites them: clearing them would only cost.
        if (next < count && bodyLength <= bodyArrayLength && bodyLength > smallerLevelLength)
        {
            body = bodies[next]!;
            record = records[next]!;
            next++;
            return true;
        }

        body = null!;
        record = null!;
        return false;
    }

    /// <summary>Gives back what is left and takes <paramref name="frames"/> bodies for <paramref name="bodyLength"/> bytes and as many records.</summary>
    public void Fill(int bodyLength, int frames)
    {
        Release();
        frames = Math.Clamp(frames, 1, MaxFrames);
        NetBufferPool.AllocMany(bodyLength, bodies.AsSpan(0, frames));
        RMessage.RentMany(records.AsSpan(0, frames));
        bodyArrayLength = NetBufferPool.LevelLength(bodyLength);
        smallerLevelLength = bodyArrayLength <= NetBufferPool.minSize ? int.MinValue : bodyArrayLength - NetBufferPool.increase;
        next = 0;
        count = frames;
    }

    /// <summary>Gives back the bodies and records not used.</summary>
    public void Release()
    {
        if (next < count)
        {
            NetBufferPool.FreeMany(bodies.AsSpan(next, count - next));
            RMessage.ReturnMany(records.AsSpan(next, count - next));
        }

        next = 0;
        count = 0;
    }
}
