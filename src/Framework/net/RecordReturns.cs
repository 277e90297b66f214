namespace Base.Net;

/// <summary>
/// Gives dispatched records and their bodies back to their pools in runs: a run's bodies go back in one hold of
/// their level's lock and its records in one hold of the records' lock. One thread at a time.
/// </summary>
internal sealed class RecordReturns
{
    private const int RunLength = 16;

    private readonly RMessage?[] records = new RMessage[RunLength];
    private readonly byte[]?[] bodies = new byte[RunLength][];
    private int count;

    /// <summary>Takes the record; the body goes back with it. Neither may be touched afterwards.</summary>
    public void Add(RMessage record)
    {
        records[count] = record;
        bodies[count] = record.ByteContent;
        if (++count == RunLength)
        {
            Flush();
        }
    }

    /// <summary>Gives back everything taken so far.</summary>
    public void Flush()
    {
        if (count == 0)
        {
            return;
        }

        NetBufferPool.FreeMany(bodies.AsSpan(0, count));
        RMessage.ReturnMany(records.AsSpan(0, count));
        count = 0;
    }
}
