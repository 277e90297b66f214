/*
 * Feeds long pseudo-random streams to MessageCoder, cut into random chunks as a socket might
 * deliver them. The first test sends valid frames and compares each record with a list of what
 * went in. The second mixes in damaged frames and checks limits instead of contents: buffer size,
 * kept bytes and body lengths must stay in range while decoding goes on. Random seeds are fixed,
 * so a failure repeats with the same input.
 */
using System.Buffers.Binary;
using Base.Net;
using DemoServices;
using Engine;
using static Framework.Tests.Net.NetTestFrames;

namespace Framework.Tests.Net;

public sealed class MessageCoderFuzzTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();

    public MessageCoderFuzzTests() => NetBufferPool.Init();

    public void Dispose() => session.Dispose();

    [Fact]
    public void Random_valid_frames_cut_at_random_come_out_whole_and_in_order()
    {
        var rng = new Random(7001);
        var coder = new MessageCoder();
        var queue = new Queue<RMessage>();
        // The negative id keeps these frames apart from the plain ones, whose ids start at 0.
        var zipped = ServerFrames.Zipped(-5, Pattern(2000, 9));
        var sent = new List<(int Id, byte[] Body)>();
        var stream = new MemoryStream();
        for (var i = 0; i < 20000; i++)
        {
            if (i % 97 == 0)
            {
                stream.Write(zipped);
                sent.Add((-5, Pattern(2000, 9)));
                continue;
            }

            // Every fiftieth plain frame may have up to 19,999 body bytes, the others up to 299,
            // so that some frames span several chunks and many share one.
            var body = Pattern(rng.Next(0, i % 50 == 0 ? 20000 : 300), i);
            // The ids of the connection events never come from the wire (a frame with one is dropped).
            var id = i is MessageHandle.ConnectSucceedEvt or MessageHandle.DisconnectEvt ? i + 20000 : i;
            stream.Write(ServerFrames.Plain(id, body));
            // A frame without a body gives no record, so it is written to the stream but not
            // expected.
            if (body.Length > 0)
            {
                sent.Add((id, body));
            }
        }

        var bytes = stream.ToArray();
        for (var at = 0; at < bytes.Length;)
        {
            // Chunks are 1 to 8999 bytes, capped by what is left, so the cuts fall anywhere in
            // headers and bodies.
            var n = Math.Min(bytes.Length - at, rng.Next(1, 9000));
            coder.Decode(bytes[at..(at + n)], n, ref queue);
            at += n;
        }

        Assert.Equal(sent.Count, queue.Count);
        foreach (var (id, body) in sent)
        {
            var record = queue.Dequeue();
            Assert.Equal(id, record.MsgId);
            Assert.Equal(body, Body(record));
        }

        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }

    [Fact]
    public void Hundred_thousand_random_and_mutated_frames_never_crash_hang_or_outgrow_the_cap()
    {
        // Thousands of damaged frames would otherwise each write to the log, which this test does
        // not look at.
        EngineLog.Enabled = false;
        var rng = new Random(424242);
        var coder = new MessageCoder();
        // Ids divisible by 3 get a message that reads the body, so failures while reading are part
        // of the mix.
        coder.MsgFactory = id => id % 3 == 0 ? new ReadingMessage() : null;
        var queue = new Queue<RMessage>();
        var zippedGood = ServerFrames.Zipped(30, Pattern(500, 1));
        var zippedBad = ServerFrames.ZippedRaw(31, DamagedArchive("crc wrong", Noise(300, 4)));
        // Values on both sides of the 8-byte header and of the cap, with their negatives, plus the
        // ends of the int range.
        int[] extremeLengths = [0, 1, 7, 8, 9, -8, -9, int.MinValue, int.MaxValue, MessageCoder.MaxFrameLength, MessageCoder.MaxFrameLength + 1, -(MessageCoder.MaxFrameLength + 1)];
        // A batch is handed over once it passes 4096 bytes, so at most 4096 are waiting when the
        // next small frame is added and 65,536 leave ample room.
        var pending = new byte[1 << 16];
        var pendingLength = 0;
        var broken = 0;
        var records = 0;

        for (var i = 0; i < 100_000; i++)
        {
            // Of 100 draws, 85 give valid plain frames, 5 a zipped one that is good or has a wrong
            // checksum, 4 a mutated plain one, 2 a mutated zipped one, 2 bare noise and 2 an
            // extreme length. The good archive is copied before mutation because Mutate changes
            // its argument.
            var frame = rng.Next(100) switch
            {
                < 85 => ServerFrames.Plain(rng.Next(), Noise(rng.Next(0, 400), i)),
                < 90 => rng.Next(2) == 0 ? zippedGood : zippedBad,
                < 94 => Mutate(ServerFrames.Plain(rng.Next(), Noise(rng.Next(0, 200), i)), rng),
                < 96 => Mutate(zippedGood.ToArray(), rng),
                < 98 => Noise(rng.Next(1, 64), i),
                _ => WithLength(extremeLengths[rng.Next(extremeLengths.Length)], Noise(rng.Next(4, 40), i)),
            };
            frame.CopyTo(pending, pendingLength);
            pendingLength += frame.Length;

            // Hand over whatever has piled up in chunks of random size, as a socket would.
            if (pendingLength > 4096 || rng.Next(3) == 0)
            {
                for (var at = 0; at < pendingLength;)
                {
                    var n = Math.Min(pendingLength - at, rng.Next(1, 8193));
                    coder.Decode(pending[at..(at + n)], n, ref queue);
                    at += n;
                    // Checked after each chunk, since a buffer that grew too far and shrank again
                    // would not show at the end.
                    Assert.InRange(coder.BufferCapacity, MessageCoder.InitialBufferSize, MessageCoder.MaxFrameLength);
                    Assert.InRange(coder.RemainLength, 0, coder.BufferCapacity);
                }

                pendingLength = 0;
            }

            while (queue.Count > 0)
            {
                var record = queue.Dequeue();
                records++;
                Assert.InRange(record.BodyLength, 0, MessageCoder.MaxFrameLength);
                // An array may be longer than its body, so BodyLength says where the data ends;
                // without an array it must be 0.
                Assert.True(record.ByteContent is null ? record.BodyLength == 0 : record.ByteContent.Length >= record.BodyLength);
                NetBufferPool.Free(record.ByteContent);
            }

            // The channel closes a broken stream; the next connection starts from a clean coder.
            // Now and then a "reconnect" also ends a frame whose announced length was merely huge.
            if (coder.StreamBroken || i % 1000 == 999)
            {
                // The regular clear at every thousandth turn is not counted, so this number stands
                // for streams the coder itself gave up.
                broken += coder.StreamBroken ? 1 : 0;
                coder.Clear();
            }
        }

        // Lower limits keep the test from passing when hardly anything was decoded or hardly
        // anything broke.
        Assert.True(records > 10_000, "too few frames got through: " + records);
        Assert.True(broken > 500, "too few broken streams: " + broken);
    }

    /// <summary>
    /// Flips one bit in one to three randomly chosen places, in the given array itself. A flip in
    /// the first four bytes changes the announced length, others change id or body.
    /// </summary>
    private static byte[] Mutate(byte[] frame, Random rng)
    {
        for (var flips = rng.Next(1, 4); flips > 0; flips--)
        {
            frame[rng.Next(frame.Length)] ^= (byte)(1 << rng.Next(8));
        }

        return frame;
    }

    /// <summary>
    /// Overwrites the first four bytes in place, so rest must hold at least four; the caller passes
    /// 4 to 39.
    /// </summary>
    private static byte[] WithLength(int length, byte[] rest)
    {
        BinaryPrimitives.WriteInt32BigEndian(rest, length);
        return rest;
    }

    /// <summary>Reads a few fields from whatever body it is given, as a game message would, and may fail doing so.</summary>
    private sealed class ReadingMessage : BaseMessage
    {
        /// <summary>
        /// The length comes straight from the body, so the returned offset can lie far outside the
        /// array or be negative.
        /// </summary>
        public override int Read(byte[] bytes, int offset)
        {
            var length = Base.XBuffer.ReadInt(bytes, ref offset);
            _ = Base.XBuffer.ReadString(bytes, ref offset);
            return offset + length;
        }
    }
}
