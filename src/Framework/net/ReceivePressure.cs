namespace Base.Net;

/// <summary>
/// Counts what one channel holds of its received data and tells its socket whether to read on (see
/// <see cref="ReceiveLimits"/>). The socket's and the channel's actors add, the main thread takes away as it
/// dispatches; every member may be called from any thread, under <c>countLock</c>. Raw bytes not yet decoded are
/// also held to <see cref="MaxUndecoded"/>, so the records cap holds even when decoding falls behind reading.
/// </summary>
internal sealed class ReceivePressure
{
    /// <summary>The most raw bytes waiting to be decoded before the socket stops reading; it reads again at half.</summary>
    internal const int MaxUndecoded = 2 * AsyncTCPSocket.ReadBufferSize;

    private readonly object countLock = new();
    private ReceiveLimits limits = new();
    private int records;
    private long bytes;
    private long undecoded;
    private int peakRecords;
    private long peakBytes;
    private bool stopped;
    private TaskCompletionSource? resumed;

    /// <summary>The caps; a change takes effect at the next count.</summary>
    public ReceiveLimits Limits
    {
        get
        {
            lock (countLock)
            {
                return limits;
            }
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (countLock)
            {
                limits = value;
            }
        }
    }

    /// <summary>Records held now.</summary>
    public int Records
    {
        get
        {
            lock (countLock)
            {
                return records;
            }
        }
    }

    /// <summary>Bytes held now.</summary>
    public long Bytes
    {
        get
        {
            lock (countLock)
            {
                return bytes;
            }
        }
    }

    /// <summary>The most records held at once since the start, for tests.</summary>
    public int PeakRecords
    {
        get
        {
            lock (countLock)
            {
                return peakRecords;
            }
        }
    }

    /// <summary>The most bytes held at once since the start, for tests.</summary>
    public long PeakBytes
    {
        get
        {
            lock (countLock)
            {
                return peakBytes;
            }
        }
    }

    /// <summary>True while the socket is told to stop reading.</summary>
    public bool IsStopped
    {
        get
        {
            lock (countLock)
            {
                return stopped;
            }
        }
    }

    /// <summary>
    /// Adds to (or, with negative values, takes from) what is held: records, all bytes, and of those the raw bytes not
    /// yet decoded. Stops or resumes reading as the caps say.
    /// </summary>
    public void Change(int recordDelta, long byteDelta, long undecodedDelta = 0)
    {
        TaskCompletionSource? wake = null;
        lock (countLock)
        {
            records += recordDelta;
            bytes += byteDelta;
            undecoded += undecodedDelta;
            peakRecords = Math.Max(peakRecords, records);
            peakBytes = Math.Max(peakBytes, bytes);
            if (!stopped)
            {
                stopped = records > limits.MaxRecords || bytes > limits.MaxBytes || undecoded > MaxUndecoded;
            }
            else if (records <= limits.ResumeRecords && bytes <= limits.ResumeBytes && undecoded <= MaxUndecoded / 2)
            {
                stopped = false;
                wake = resumed;
                resumed = null;
            }
        }

        wake?.TrySetResult();
    }

    /// <summary>Null when the socket may read; else a task that ends when it may again.</summary>
    public Task? WhenReadable()
    {
        lock (countLock)
        {
            if (!stopped)
            {
                return null;
            }

            resumed ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return resumed.Task;
        }
    }
}
