namespace Base.Net;

/// <summary>
/// One received frame, or one connection event (the pseudo-messages 101 and 102, which carry a
/// <see cref="NetCode"/> in <see cref="RetCode"/> and have no body). A record handed to listeners through
/// <see cref="MessageHandle.GetCurMsg"/> is valid during the listener's call only: afterwards the channel gives
/// its body back to the buffer pool and reuses the record.
/// </summary>
public sealed class RMessage
{
    private const int MaxPooled = 4096;

    private static readonly Stack<RMessage> Pool = new();

    /// <summary>The message id, or a pseudo-message id.</summary>
    public int MsgId { get; set; }

    /// <summary>0 for server frames; the <see cref="NetCode"/> value for pseudo-messages.</summary>
    public int RetCode { get; set; }

    /// <summary>The body in a pooled array that may be longer than the body, or null.</summary>
    public byte[]? ByteContent { get; set; }

    /// <summary>The number of body bytes at the front of <see cref="ByteContent"/>.</summary>
    public int BodyLength { get; set; }

    /// <summary>The typed message that the channel's factory made and that has read the body, or null.</summary>
    public BaseMessage? msg { get; set; }

    /// <summary>A cleared record, reused when one is free. Any thread.</summary>
    internal static RMessage Rent()
    {
        lock (Pool)
        {
            if (Pool.Count > 0)
            {
                return Pool.Pop();
            }
        }

        return new RMessage();
    }

    /// <summary>Fills every slot of <paramref name="into"/> as that many <see cref="Rent"/> calls would, in one hold of the pool's lock. Any thread.</summary>
    internal static void RentMany(Span<RMessage?> into)
    {
        var taken = 0;
        lock (Pool)
        {
            while (taken < into.Length && Pool.TryPop(out var record))
            {
                into[taken++] = record;
            }
        }

        for (; taken < into.Length; taken++)
        {
            into[taken] = new RMessage();
        }
    }

    /// <summary>Returns every record of <paramref name="records"/> as <see cref="Return"/> would, in one hold of the pool's lock, and clears the slots.</summary>
    internal static void ReturnMany(Span<RMessage?> records)
    {
        foreach (var record in records)
        {
            record!.MsgId = 0;
            record.RetCode = 0;
            record.ByteContent = null;
            record.BodyLength = 0;
            record.msg = null;
        }

        lock (Pool)
        {
            foreach (var record in records)
            {
                if (Pool.Count == MaxPooled)
                {
                    break;
                }

                Pool.Push(record!);
            }
        }

        records.Clear();
    }

    /// <summary>Clears the record and keeps it for <see cref="Rent"/>. The caller gives the body back first.</summary>
    internal static void Return(RMessage record)
    {
        record.MsgId = 0;
        record.RetCode = 0;
        record.ByteContent = null;
        record.BodyLength = 0;
        record.msg = null;
        lock (Pool)
        {
            if (Pool.Count < MaxPooled)
            {
                Pool.Push(record);
            }
        }
    }

    internal static void ResetForTests()
    {
        lock (Pool)
        {
            Pool.Clear();
        }
    }
}
