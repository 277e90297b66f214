using Engine;

namespace Base.Resource;

/// <summary>
/// The result of one write of a downloaded body, made for that write alone. The writer records it and the downloader's
/// answering routine takes it on the main thread; both read and write it only while holding the downloader's write lock.
/// </summary>
public sealed class WriteInfo : IAwaitable
{
    public const int Result_Success = 1;
    public const int Result_Md5_Error = 2;
    public const int Result_SaveDisk_Failed = 3;

    private readonly object wirteLock;
    private bool recorded;

    internal WriteInfo(object wirteLock) => this.wirteLock = wirteLock;

    /// <summary>The downloader's generation whose pending requests this write answers; main thread.</summary>
    internal int Generation { get; set; }

    /// <summary>
    /// An entry of the same key that a request of <see cref="Generation"/> asked for while this write was pending, listed
    /// with another MD5: fetched once the write has ended instead of being answered by it; main thread.
    /// </summary>
    internal FileEntry? Refetch { get; set; }

    /// <summary>True once the main thread has taken the result.</summary>
    public bool deal { get; private set; }

    /// <summary>One of the three results; 0 until recorded.</summary>
    public int result { get; private set; }

    /// <summary>True once the writer has recorded the result.</summary>
    public bool IsDone
    {
        get
        {
            lock (wirteLock)
            {
                return recorded;
            }
        }
    }

    /// <summary>Writer side: records the result.</summary>
    internal void Record(int value)
    {
        lock (wirteLock)
        {
            result = value;
            deal = false;
            recorded = true;
        }
    }

    /// <summary>Main-thread side: marks the result taken and returns it.</summary>
    internal int Take()
    {
        lock (wirteLock)
        {
            deal = true;
            return result;
        }
    }
}
