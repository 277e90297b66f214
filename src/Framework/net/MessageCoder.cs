using System.Buffers.Binary;
using Engine;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;

namespace Base.Net;

/// <summary>
/// The frame codec of one channel. Outgoing frames: i32 total length | i64 client Unix milliseconds |
/// i32 check (length ^ order ^ <see cref="CheckMask"/>) | i32 msgId | body. Incoming frames: i32 L | i32 msgId |
/// body, where |L| is the whole frame's length and a negative L marks a body packed as a ZIP archive whose first
/// entry is the real body. Used by its channel's actor only, so it has no lock.
/// <para>
/// A frame whose length cannot be (below 8 or above <see cref="MaxFrameLength"/>) means the stream's framing is
/// lost: the buffered bytes are dropped, <see cref="StreamBroken"/> is set and every later chunk is ignored until
/// <see cref="Clear"/>; the channel then closes the connection with one loss event.
/// </para>
/// </summary>
public sealed class MessageCoder
{
    public const int intSize = 4;

    /// <summary>Size of the header of an outgoing frame.</summary>
    public const int EncodeHeadLength = 20;

    /// <summary>The value the order counter starts from on every connection; the server uses the same.</summary>
    public const int MagicNumber = 0x35A7_19C3;

    /// <summary>Mixed into the check word of every outgoing frame; the server uses the same.</summary>
    public const int CheckMask = 0x6B8F_2D41;

    /// <summary>Size of the header of an incoming frame.</summary>
    internal const int DecodeHeadLength = 8;

    /// <summary>The longest incoming frame, and the largest unpacked body, accepted.</summary>
    internal const int MaxFrameLength = 16 * 1024 * 1024;

    internal const int InitialBufferSize = 30720;

    internal const string NoDataText = "接受数据异常: length <= 0 || bytes == null";
    internal const string ShortFrameText = "消息长度不对，已经小于0了!! ";
    internal const string LongFrameText = "消息长度超过上限!! ";
    internal const string UnzipFailedFormat = "消息解压失败>{0}\n{1}";
    internal const string ReadFailedFormat = "消息解析失败>{0}\n{1}";
    internal const string ReservedIdFormat = "a server frame with the reserved id {0} was dropped";

    private readonly FrameRun run = new();
    private byte[] remainBuffer = new byte[InitialBufferSize];
    private int remainLength;
    private int msgOrder;

    /// <summary>Makes a typed message for an id, or returns null for ids without one. Called on the channel's actor.</summary>
    public Func<int, BaseMessage?>? MsgFactory { get; set; }

    /// <summary>True after a frame with an impossible length, until <see cref="Clear"/>.</summary>
    internal bool StreamBroken { get; private set; }

    /// <summary>Body bytes of every record queued since the start.</summary>
    internal long DecodedBytes { get; private set; }

    /// <summary>Bytes held of a frame not yet complete.</summary>
    internal int RemainLength => remainLength;

    /// <summary>Capacity of the reassembly buffer.</summary>
    internal int BufferCapacity => remainBuffer.Length;

    /// <summary>The order of the last frame encoded.</summary>
    internal int MsgOrder => msgOrder;

    /// <summary>Writes the 20-byte header of a frame of <paramref name="length"/> bytes at the front of the buffer.</summary>
    public void encodePackage(int msgId, ref byte[] buffer, int length) => EncodeAt(msgId, buffer, 0, length);

    /// <summary>Same as <see cref="encodePackage"/>.</summary>
    public void Encode(int msgId, ref byte[] buffer, int length) => EncodeAt(msgId, buffer, 0, length);

    /// <summary>Empties the reassembly buffer and sets the order counter back to <see cref="MagicNumber"/>.</summary>
    public void Clear()
    {
        remainLength = 0;
        msgOrder = MagicNumber;
        StreamBroken = false;
    }

    /// <summary>
    /// Appends <paramref name="length"/> received bytes and queues a record for every frame they complete; an
    /// empty frame (8 bytes) queues nothing, and a frame with the id of a connection event (101, 102) is dropped
    /// with a logged error. Bodies are pooled arrays that the receiver gives back.
    /// </summary>
    public void Decode(byte[]? bytes, int length, ref Queue<RMessage> queue)
    {
        if (bytes == null || length <= 0)
        {
            EngineLog.Error(NoDataText);
            return;
        }

        if (StreamBroken)
        {
            return;
        }

        length = Math.Min(length, bytes.Length);
        try
        {
            DecodeChunk(bytes, length, queue);
        }
        finally
        {
            run.Release();
        }
    }

    private void DecodeChunk(byte[] bytes, int length, Queue<RMessage> queue)
    {
        var p = 0;
        if (remainLength > 0)
        {
            p = CompletePending(bytes, length, queue);
            if (p < 0)
            {
                return;
            }
        }

        while (length - p >= DecodeHeadLength)
        {
            var m = FrameLength(bytes, p);
            if (!IsPossible(m))
            {
                BreakStream(m);
                return;
            }

            if (length - p < m)
            {
                break;
            }

            EmitFrame(bytes, p, (int)m, length, queue);
            p += (int)m;
        }

        var tail = length - p;
        if (tail > 0)
        {
            if (tail >= DecodeHeadLength)
            {
                Reserve((int)FrameLength(bytes, p));
            }

            Buffer.BlockCopy(bytes, p, remainBuffer, 0, tail);
            remainLength = tail;
        }
    }

    /// <summary>The first entry of the ZIP archive in the byte range, in a pooled buffer, or null (logged).</summary>
    public byte[]? unZip(int msgId, byte[] bytes, int offset, int size) => UnZip(msgId, bytes, offset, size, out _);

    /// <summary>
    /// Unpacks the archive's first entry, read to its real end: the declared size must be at most
    /// <see cref="MaxFrameLength"/>, delivered in full, not exceeded, and match the entry's CRC. The body's buffer is
    /// never larger than the compressed bytes can inflate to, and inflating stops one byte past the declared size.
    /// </summary>
    internal static byte[]? UnZip(int msgId, byte[] bytes, int offset, int size, out int length)
    {
        length = 0;
        byte[]? body = null;
        try
        {
            using var source = new MemoryStream(bytes, offset, size, writable: false);
            using var zip = new ZipFile(source, leaveOpen: true);
            if (zip.Count == 0)
            {
                throw new InvalidDataException("the archive has no entry");
            }

            var entry = zip[0];
            var declared = entry.Size;
            if (declared < 0 || declared > MaxFrameLength)
            {
                throw new InvalidDataException("declared size " + declared + " is outside 0.." + MaxFrameLength);
            }

            int count;
            var compressed = entry.CompressedSize >= 0 ? Math.Min(entry.CompressedSize, size) : size;
            using (var input = zip.GetInputStream(entry))
            {
                body = ZipEntryReader.ReadAll(input, declared, compressed, entry.CompressionMethod == CompressionMethod.Stored, MaxFrameLength, PooledAlloc, PooledFree, out count);
            }

            if (entry.HasCrc)
            {
                var crc = new Crc32();
                crc.Update(new ArraySegment<byte>(body, 0, count));
                if (crc.Value != entry.Crc)
                {
                    throw new InvalidDataException("the entry's CRC does not match its data");
                }
            }

            length = count;
            return body;
        }
        catch (Exception ex)
        {
            NetBufferPool.Free(body);
            EngineLog.Error(string.Format(UnzipFailedFormat, msgId, ex));
            return null;
        }
    }

    private static readonly Func<int, byte[]> PooledAlloc = static n => NetBufferPool.Alloc(n)!;

    private static readonly Action<byte[]> PooledFree = static b => NetBufferPool.Free(b);

    /// <summary>Writes a frame header at <paramref name="offset"/>; the order counter moves on by one.</summary>
    internal void EncodeAt(int msgId, byte[] buffer, int offset, int length)
    {
        var time = TimeUtils.currentMilliseconds(false, true);
        var order = unchecked(++msgOrder);
        var p = offset;
        XBuffer.WriteInt(length, buffer, ref p);
        XBuffer.WriteLong(time, buffer, ref p);
        XBuffer.WriteInt(length ^ order ^ CheckMask, buffer, ref p);
        XBuffer.WriteInt(msgId, buffer, ref p);
    }

    /// <summary>The magnitude of the length field at <paramref name="p"/>, without overflow for int.MinValue.</summary>
    private static long FrameLength(byte[] bytes, int p) => Math.Abs((long)BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(p)));

    private static bool IsPossible(long m) => m >= DecodeHeadLength && m <= MaxFrameLength;

    /// <summary>
    /// Feeds the front of the chunk into the frame held from earlier chunks. Returns the bytes used when that frame
    /// was completed and queued, or −1 when the chunk is used up (or the stream broke).
    /// </summary>
    private int CompletePending(byte[] bytes, int length, Queue<RMessage> queue)
    {
        var p = 0;
        if (remainLength < DecodeHeadLength)
        {
            p = Math.Min(DecodeHeadLength - remainLength, length);
            Buffer.BlockCopy(bytes, 0, remainBuffer, remainLength, p);
            remainLength += p;
            if (remainLength < DecodeHeadLength)
            {
                return -1;
            }

            var announced = FrameLength(remainBuffer, 0);
            if (!IsPossible(announced))
            {
                BreakStream(announced);
                return -1;
            }

            Reserve((int)announced);
        }

        var m = (int)FrameLength(remainBuffer, 0);
        var take = Math.Min(m - remainLength, length - p);
        Buffer.BlockCopy(bytes, p, remainBuffer, remainLength, take);
        remainLength += take;
        p += take;
        if (remainLength < m)
        {
            return -1;
        }

        remainLength = 0;
        EmitFrame(remainBuffer, 0, m, m, queue);
        return p;
    }

    /// <summary>Makes the reassembly buffer hold at least <paramref name="size"/> bytes, doubling, keeping what it holds.</summary>
    private void Reserve(int size)
    {
        if (size <= remainBuffer.Length)
        {
            return;
        }

        var capacity = (int)Math.Min(Math.Max((long)remainBuffer.Length * 2, size), Math.Max(size, MaxFrameLength));
        var grown = NetBufferPool.Alloc(capacity)!;
        Buffer.BlockCopy(remainBuffer, 0, grown, 0, remainLength);
        NetBufferPool.Free(remainBuffer);
        remainBuffer = grown;
    }

    private void BreakStream(long m)
    {
        EngineLog.Error(m < DecodeHeadLength ? ShortFrameText + (m - DecodeHeadLength) : LongFrameText + m);
        StreamBroken = true;
        remainLength = 0;
    }

    /// <summary>The factory's message for the id, having read the body, or null for none; false (logged) when either failed.</summary>
    private static bool TryRead(Func<int, BaseMessage?> factory, int msgId, byte[] body, out BaseMessage? msg)
    {
        try
        {
            msg = factory(msgId);
            msg?.Read(body, 0);
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format(ReadFailedFormat, msgId, ex));
            msg = null;
            return false;
        }
    }

    /// <summary>
    /// The plain frames with a body of the same pool level as <paramref name="bodyLength"/> that follow one another
    /// whole from <paramref name="start"/> on, the first included, up to <see cref="FrameRun.MaxFrames"/>.
    /// </summary>
    private static int CountRun(byte[] source, int start, int end, int bodyLength)
    {
        var level = NetBufferPool.LevelLength(bodyLength);
        var frames = 0;
        var span = source.AsSpan(0, end);
        for (var q = start; frames < FrameRun.MaxFrames && span.Length - q >= DecodeHeadLength;)
        {
            var m = BinaryPrimitives.ReadInt32BigEndian(span[q..]);
            if (m <= DecodeHeadLength || m > span.Length - q || NetBufferPool.LevelLength(m - DecodeHeadLength) != level)
            {
                break;
            }

            frames++;
            q += m;
        }

        return Math.Max(1, frames);
    }

    /// <summary>Queues the record of the whole frame of <paramref name="m"/> bytes at <paramref name="start"/>; the source's bytes end at <paramref name="end"/>.</summary>
    private void EmitFrame(byte[] source, int start, int m, int end, Queue<RMessage> queue)
    {
        if (m == DecodeHeadLength)
        {
            return;
        }

        var zipped = BinaryPrimitives.ReadInt32BigEndian(source.AsSpan(start)) < 0;
        var msgId = BinaryPrimitives.ReadInt32BigEndian(source.AsSpan(start + intSize));
        if (msgId is MessageHandle.ConnectSucceedEvt or MessageHandle.DisconnectEvt)
        {
            // The connection events are the channel's own; a server cannot fake one.
            EngineLog.Error(string.Format(ReservedIdFormat, msgId));
            return;
        }
        var bodyLength = m - DecodeHeadLength;
        byte[]? body;
        RMessage? record = null;
        if (zipped)
        {
            body = UnZip(msgId, source, start + DecodeHeadLength, bodyLength, out bodyLength);
        }
        else
        {
            if (!run.TryTake(bodyLength, out body, out record))
            {
                if (NetBufferPool.LevelLength(bodyLength) < 0)
                {
                    // A body above the pool's largest level (or before it is made) gets an array of its own.
                    body = NetBufferPool.Alloc(bodyLength)!;
                }
                else
                {
                    run.Fill(bodyLength, CountRun(source, start, end, bodyLength));
                    run.TryTake(bodyLength, out body, out record);
                }
            }

            source.AsSpan(start + DecodeHeadLength, bodyLength).CopyTo(body);
        }

        BaseMessage? msg = null;
        var factory = MsgFactory;
        if (factory != null && body != null && !TryRead(factory, msgId, body, out msg))
        {
            // This frame alone is dropped; the frames around it are queued as usual.
            NetBufferPool.Free(body);
            if (record != null)
            {
                RMessage.Return(record);
            }

            return;
        }

        record ??= RMessage.Rent();
        record.MsgId = msgId;
        record.RetCode = 0;
        record.ByteContent = body;
        record.BodyLength = body == null ? 0 : bodyLength;
        record.msg = msg;
        DecodedBytes += record.BodyLength;
        queue.Enqueue(record);
    }
}
