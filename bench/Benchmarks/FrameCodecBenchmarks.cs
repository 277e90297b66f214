/*
 * Times the message codec against hand-written big-endian code, as an encode pair and a decode
 * pair. SetUp prepares one message and one chunk of server frames, which the runs reuse. The
 * encode rows overwrite the same outgoing buffer, and the decode rows walk the same chunk.
 * Outgoing frames have the longer header, while a frame in the chunk has 8 bytes in front of its
 * body: a length and an id.
 */
using System.Buffers.Binary;
using Base.Net;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Benchmarks;

/// <summary>
/// Frame encode (body written by the message, then the 20-byte header) and frame decode (one chunk of 15 server frames
/// cut into records with pooled bodies, as many bodies as one pool level keeps, given back as dispatch would), 100-byte
/// bodies, against plain BinaryPrimitives code doing the same work with a new array per body; each row is per frame.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class FrameCodecBenchmarks
{
    private const int frames = 64;
    private const int chunkFrames = NetBufferPool.maxCacheNum;
    private const int bodyLength = 100;
    private const int msgId = 1003;

    private readonly MessageCoder coder = new();
    private readonly byte[] outgoing = new byte[MessageCoder.EncodeHeadLength + bodyLength];
    /// <summary>
    /// Each frame takes 8 + 100 = 108 bytes, so 15 frames fill 1,620 bytes with no partial frame at
    /// the end.
    /// </summary>
    private readonly byte[] chunk = new byte[chunkFrames * (8 + bodyLength)];
    private readonly List<byte[]> plainBodies = new(chunkFrames);
    private readonly RecordReturns returns = new();
    /// <summary>
    /// Not readonly, because Decode takes it by ref.
    /// </summary>
    private Queue<RMessage> queue = new(chunkFrames);
    private BodyMessage message = null!;
    private int plainOrder;

    [GlobalSetup]
    public void SetUp()
    {
        NetBufferPool.Init();
        coder.Clear();
        var body = new byte[bodyLength];
        new Random(5).NextBytes(body);
        message = new BodyMessage(msgId, body);
        for (var i = 0; i < chunkFrames; i++)
        {
            var frame = chunk.AsSpan(i * (8 + bodyLength));
            // The length counts its own 8-byte header, so it is 108 and not 100; DecodePlain
            // relies on this to step to the next frame.
            BinaryPrimitives.WriteInt32BigEndian(frame, 8 + bodyLength);
            BinaryPrimitives.WriteInt32BigEndian(frame[4..], msgId + i);
            body.CopyTo(frame[8..]);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = frames)]
    [BenchmarkCategory("encode")]
    public int EncodePlain()
    {
        var total = 0;
        for (var i = 0; i < frames; i++)
        {
            var span = outgoing.AsSpan();
            message.Body.CopyTo(span[MessageCoder.EncodeHeadLength..]);
            var length = MessageCoder.EncodeHeadLength + bodyLength;
            var order = ++plainOrder;
            BinaryPrimitives.WriteInt32BigEndian(span, length);
            BinaryPrimitives.WriteInt64BigEndian(span[4..], DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            // The check word mixes the length with a running order number: the first frame has
            // length 120 and order 1, and 120 ^ 1 = 121 is then combined with the mask.
            BinaryPrimitives.WriteInt32BigEndian(span[12..], length ^ order ^ MessageCoder.CheckMask);
            BinaryPrimitives.WriteInt32BigEndian(span[16..], msgId);
            total += length;
        }

        return total;
    }

    [Benchmark(OperationsPerInvoke = frames)]
    [BenchmarkCategory("encode")]
    public int EncodeCoder()
    {
        var total = 0;
        for (var i = 0; i < frames; i++)
        {
            // The body goes in first, behind the space left for the header, because EncodeAt needs
            // the size that Write returns.
            var size = message.Write(outgoing, MessageCoder.EncodeHeadLength);
            coder.EncodeAt(message.GetMsgId(), outgoing, 0, size);
            total += size;
        }

        return total;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = chunkFrames)]
    [BenchmarkCategory("decode")]
    public int DecodePlain()
    {
        plainBodies.Clear();
        var span = chunk.AsSpan();
        var ids = 0;
        // Runs while a whole header is left: p goes 0, 108, up to 1,512, and at 1,620 the loop
        // ends.
        for (var p = 0; p + 8 <= span.Length;)
        {
            // Drops the sign of the length field; the frames built in SetUp are positive, so it
            // stays 108 here.
            var length = Math.Abs(BinaryPrimitives.ReadInt32BigEndian(span[p..]));
            ids += BinaryPrimitives.ReadInt32BigEndian(span[(p + 4)..]);
            plainBodies.Add(span.Slice(p + 8, length - 8).ToArray());
            p += length;
        }

        return ids + plainBodies.Count;
    }

    [Benchmark(OperationsPerInvoke = chunkFrames)]
    [BenchmarkCategory("decode")]
    public int DecodeCoder()
    {
        coder.Decode(chunk, chunk.Length, ref queue);
        var ids = 0;
        while (queue.TryDequeue(out var record))
        {
            ids += record.MsgId;
            returns.Add(record);
        }

        // Flushed inside the timed method, so the cost of giving the bodies back belongs to this
        // row.
        returns.Flush();
        return ids;
    }
}
