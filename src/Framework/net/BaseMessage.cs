namespace Base.Net;

/// <summary>
/// Base of every typed message. The game assembly derives its messages from it and writes and reads their
/// bodies with <see cref="XBuffer"/>; the channel calls <see cref="Write"/> in <see cref="MessageHandle.Send"/>
/// on the sender's thread and <see cref="Read"/> on its own actor.
/// </summary>
public abstract class BaseMessage
{
    private const int LocalDataGuess = 1024;

    /// <summary>Free for the game assembly; the framework does not use it.</summary>
    public int UniId { get; set; }

    /// <summary>Whether the message is meant to be pooled by its users; false here.</summary>
    public virtual bool doCache => false;

    /// <summary>Reads the body starting at <paramref name="offset"/>; returns the offset after it.</summary>
    public virtual int Read(byte[] bytes, int offset) => offset;

    /// <summary>
    /// Writes the body starting at <paramref name="offset"/> with the codec's writes; returns the offset after
    /// it, which is the size needed even when the array is too short.
    /// </summary>
    public virtual int Write(byte[] bytes, int offset) => offset;

    /// <summary>Writes the body together with type information; the base writes nothing.</summary>
    public virtual int WriteWithType(byte[] bytes, int offset) => offset;

    /// <summary>Clears the message for reuse.</summary>
    public virtual void Reset()
    {
    }

    /// <summary>The id written into the frame header.</summary>
    public virtual int GetMsgId() => 0;

    /// <summary>
    /// The body as a pooled buffer of at least the body's size (zero-filled beyond it). The caller owns the
    /// buffer and gives it back with <see cref="NetBufferPool.Free"/>.
    /// </summary>
    public byte[] GetLocalData()
    {
        var buffer = NetBufferPool.Alloc(LocalDataGuess)!;
        var size = Write(buffer, 0);
        if (size > buffer.Length)
        {
            NetBufferPool.Free(buffer);
            buffer = NetBufferPool.Alloc(size)!;
            Write(buffer, 0);
        }

        return buffer;
    }
}
