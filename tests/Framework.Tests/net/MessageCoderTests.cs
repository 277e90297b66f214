/*
 * Pins down how MessageCoder turns a byte stream into records and how it writes the header of
 * outgoing messages. Most tests build frames, pass them through Feed or Decode in chosen chunks,
 * and then compare the queue, the coder's state and the session's error log. Coder and queue live
 * for one test, and the coder keeps unfinished bytes between calls, so the order of Decode calls
 * is part of each case. The buffer pool is set up before each test because record bodies are taken
 * from it. Small message classes at the end stand in for game messages that read, fail or write.
 */
using System.Buffers.Binary;
using System.Text;
using Base;
using Base.Net;
using DemoServices;
using Engine;
using Microsoft.Extensions.Time.Testing;
using static Framework.Tests.Net.NetTestFrames;

namespace Framework.Tests.Net;

public sealed class MessageCoderTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly MessageCoder coder = new();
    /// <summary>
    /// Not readonly, because Decode takes the queue by reference.
    /// </summary>
    private Queue<RMessage> queue = new();

    public MessageCoderTests() => NetBufferPool.Init();

    public void Dispose() => session.Dispose();

    // A plain frame, an empty 8-byte frame and a zipped frame, back to back.
    private static readonly byte[] PlainBody = Encoding.UTF8.GetBytes("hello, frame");
    /// <summary>
    /// Static initialisers run from top to bottom, so the bodies must stay above the frames, and
    /// the frames above ThreeFrames, or null would be used.
    /// </summary>
    private static readonly byte[] ZippedBody = Pattern(300, 3);
    private static readonly byte[] PlainFrame = ServerFrames.Plain(7, PlainBody);
    private static readonly byte[] EmptyFrame = ServerFrames.Plain(8, []);
    private static readonly byte[] ZippedFrame = ServerFrames.Zipped(9, ZippedBody);
    private static readonly byte[] ThreeFrames = Concat(PlainFrame, EmptyFrame, ZippedFrame);

    /// <summary>Where the stream of three frames is cut into chunks.</summary>
    private static int[] Cuts(string plan)
    {
        // The plain frame is 8 header bytes plus 12 of text, so a is 20. The empty frame then
        // covers 20 to 27 and the zipped body starts at 36: cut a + 5 = 25 falls inside the empty
        // header, a + 8 + 40 = 76 would be wrong to expect, as the sum is 68, 32 bytes into the
        // zipped body.
        var a = PlainFrame.Length;
        return plan switch
        {
            "one chunk" => [],
            "single bytes" => Enumerable.Range(1, ThreeFrames.Length - 1).ToArray(),
            "inside the first header" => [3],
            "inside the empty frame's header" => [a + 5],
            "inside the plain body" => [a - 4],
            "inside the zipped body" => [a + 8 + 40],
            "at every frame edge" => [a, a + 8],
            "chunks shorter than 8 first" => [2, 5, 7, 12, 19],
            "header whole, body split" => [8, 9, a + 8 + 8, a + 8 + 9],
            _ => throw new ArgumentOutOfRangeException(nameof(plan)),
        };
    }

    /// <summary>
    /// Cuts must rise and stay below the stream's length: n cuts give n + 1 chunks, and no cuts
    /// pass the stream whole. A cut at the very end would add an empty chunk, which Decode logs as
    /// missing data.
    /// </summary>
    private void Feed(byte[] stream, int[] cuts)
    {
        var start = 0;
        foreach (var cut in cuts.Append(stream.Length))
        {
            // Each chunk arrives in its own array, as the socket hands them over.
            coder.Decode(stream[start..cut], cut - start, ref queue);
            start = cut;
        }
    }

    [Theory]
    [InlineData("one chunk")]
    [InlineData("single bytes")]
    [InlineData("inside the first header")]
    [InlineData("inside the empty frame's header")]
    [InlineData("inside the plain body")]
    [InlineData("inside the zipped body")]
    [InlineData("at every frame edge")]
    [InlineData("chunks shorter than 8 first")]
    [InlineData("header whole, body split")]
    public void Reassembles_the_same_two_records_however_the_stream_is_cut(string plan)
    {
        Feed(ThreeFrames, Cuts(plan));

        // Three frames give two records, since the empty one produces none.
        Assert.Equal(2, queue.Count);
        var plain = queue.Dequeue();
        Assert.Equal((7, 0, null), (plain.MsgId, plain.RetCode, plain.msg));
        Assert.Equal(PlainBody, Body(plain));
        // The 12-byte body sits in a 128-byte array, so readers must go by BodyLength and not by
        // the array's length.
        Assert.Equal(128, plain.ByteContent!.Length);
        var zipped = queue.Dequeue();
        Assert.Equal((9, 0), (zipped.MsgId, zipped.RetCode));
        Assert.Equal(ZippedBody, Body(zipped));
        Assert.Equal(0, coder.RemainLength);
        Assert.Empty(session.Engine.Logged(LogKind.Error));
    }

    [Fact]
    public void A_chunk_of_many_frames_of_mixed_sizes_gives_each_record_its_own_body_in_order_and_keeps_nothing_back()
    {
        // Runs of bodies of one pool level, longer than the coder takes ahead at once, broken by other levels, a body
        // above the largest level, an empty frame, a zipped body, a reserved id and a body whose message fails to read.
        var expected = new List<(int Id, byte[] Body, int ArrayLength)>();
        var parts = new List<byte[]>();
        // Adds a plain frame to the stream and, unless it should be dropped, to the expectations.
        // The expected array length is the pool level that fits the body, or the exact body length
        // when no level is large enough, as for 3100 bytes.
        void Plain(int id, int length, bool kept = true)
        {
            var body = Pattern(length, id);
            parts.Add(ServerFrames.Plain(id, body));
            if (kept)
            {
                expected.Add((id, body, NetBufferPool._GetLevelBySize(length) is var level and > 0 ? level : length));
            }
        }

        for (var i = 0; i < 20; i++)
        {
            Plain(1000 + i, 100);
        }

        Plain(MessageHandle.ConnectSucceedEvt, 100, kept: false);
        Plain(1100, 3100);
        Plain(1101, 200);
        parts.Add(EmptyFrame);
        parts.Add(ZippedFrame);
        // -1 switches off the check of the array length for the zipped body.
        expected.Add((9, ZippedBody, -1));
        Plain(1200, 90);
        Plain(1201, 90, kept: false);
        Plain(1202, 90);
        coder.MsgFactory = id => id == 1201 ? new ThrowingMessage() : null;
        // The 20 bodies of the first run and those of ids 1200 and 1202 are the 22 arrays of this
        // level that records keep. Starting from an empty cache, the check below expects Max(0, 0
        // - 22) + 1 = 1: the array given back by id 1201.
        var before128 = NetBufferPool.CachedCount(128);

        var stream = Concat(parts.ToArray());
        coder.Decode(stream, stream.Length, ref queue);

        var records = queue.ToArray();
        Assert.Equal(expected.Select(e => e.Id), records.Select(r => r.MsgId));
        for (var i = 0; i < records.Length; i++)
        {
            Assert.Equal(expected[i].Body, Body(records[i]));
            if (expected[i].ArrayLength > 0)
            {
                Assert.Equal(expected[i].ArrayLength, records[i].ByteContent!.Length);
            }
        }

        // Compared by reference: two records sharing an array would overwrite each other's body,
        // and the content checks alone might miss it.
        Assert.Equal(records.Length, records.Select(r => r.ByteContent).Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.Equal(records.Length, records.Distinct(ReferenceEqualityComparer.Instance).Count());

        // Of the bodies taken, only the one whose message failed to read went back; nothing else is held back or lost.
        Assert.Equal(Math.Min(NetBufferPool.maxCacheNum, Math.Max(0, before128 - 22) + 1), NetBufferPool.CachedCount(128));
        // Returned records end with a null ByteContent, so the body checks have to come before
        // this. The flush precedes the count, which must then stand at the pool's limit.
        var returns = new RecordReturns();
        foreach (var record in records)
        {
            returns.Add(record);
        }

        returns.Flush();
        Assert.Equal(NetBufferPool.maxCacheNum, NetBufferPool.CachedCount(128));
        Assert.All(records, r => Assert.Null(r.ByteContent));
    }

    [Fact]
    public void A_chunk_shorter_than_a_header_is_kept_until_the_frame_completes()
    {
        // Five bytes do not even hold the id, so nothing can be decided yet; the other 15 complete
        // the 20-byte frame.
        coder.Decode(PlainFrame[..5], 5, ref queue);
        Assert.Empty(queue);
        Assert.Equal(5, coder.RemainLength);

        coder.Decode(PlainFrame[5..], PlainFrame.Length - 5, ref queue);
        Assert.Equal(PlainBody, Body(Assert.Single(queue)));
    }

    [Theory]
    [InlineData(null, 4)]
    [InlineData(new byte[] { 1, 2 }, 0)]
    [InlineData(new byte[] { 1, 2 }, -1)]
    public void Missing_data_is_logged_and_ignored(byte[]? bytes, int count)
    {
        coder.Decode(bytes, count, ref queue);
        Assert.Empty(queue);
        // Just the first line of the log entry is compared, as the entry may go on after it.
        Assert.Equal(MessageCoder.NoDataText, Assert.Single(session.Engine.Logged(LogKind.Error)).Split('\n')[0]);
    }

    [Fact]
    public void The_header_carries_length_time_check_word_and_id_with_the_order_counted_from_the_magic_number()
    {
        var now = new DateTimeOffset(2024, 5, 6, 7, 8, 9, 123, TimeSpan.Zero);
        TimeUtils.Provider = new FakeTimeProvider(now);
        // Clear puts the order back to MagicNumber, so the first message counts as MagicNumber +
        // 1.
        coder.Clear();

        var first = new byte[25];
        coder.encodePackage(4242, ref first, 25);
        var second = new byte[25];
        coder.Encode(77, ref second, 25);

        // Big-endian layout: length at 0, milliseconds at 4, check word at 12, id at 16, body from
        // 20. The check word is length ^ order ^ CheckMask, and both encoding methods advance the
        // same order, so the second header uses MagicNumber + 2.
        Assert.Equal(25, BinaryPrimitives.ReadInt32BigEndian(first));
        Assert.Equal(now.ToUnixTimeMilliseconds(), BinaryPrimitives.ReadInt64BigEndian(first.AsSpan(4)));
        Assert.Equal(25 ^ (MessageCoder.MagicNumber + 1) ^ MessageCoder.CheckMask, BinaryPrimitives.ReadInt32BigEndian(first.AsSpan(12)));
        Assert.Equal(4242, BinaryPrimitives.ReadInt32BigEndian(first.AsSpan(16)));
        Assert.Equal(25 ^ (MessageCoder.MagicNumber + 2) ^ MessageCoder.CheckMask, BinaryPrimitives.ReadInt32BigEndian(second.AsSpan(12)));
        Assert.Equal(77, BinaryPrimitives.ReadInt32BigEndian(second.AsSpan(16)));
        Assert.Equal(MessageCoder.MagicNumber + 2, coder.MsgOrder);
        // The five bytes behind the header belong to the body and must be left untouched.
        Assert.All(first[20..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void Clear_drops_a_partial_frame_so_the_next_connection_starts_clean()
    {
        // Ten bytes are a whole header and two body bytes. Left in place, they would swallow the
        // start of the next connection's stream as the rest of that body.
        coder.Decode(PlainFrame[..10], 10, ref queue);
        coder.Clear();
        Feed(ThreeFrames, []);
        Assert.Equal([7, 9], queue.Select(r => r.MsgId));
    }

    [Theory]
    [InlineData(40000, 8192)]
    [InlineData(1 << 20, 8192)]
    [InlineData(100000, 1)]
    public void A_frame_larger_than_the_buffer_arrives_intact_and_the_buffer_grows_once(int bodyLength, int chunk)
    {
        var body = Pattern(bodyLength, 5);
        var stream = Concat(ServerFrames.Plain(3, body), PlainFrame);
        // Dividing length - 1 keeps a cut from landing on the stream's end: 40,000 body bytes make
        // 40,028 in all, giving 4 cuts and 5 chunks.
        var cuts = Enumerable.Range(1, (stream.Length - 1) / chunk).Select(i => i * chunk).ToArray();
        // A set of capacities seen after each chunk; one growth leaves at most two values, the
        // starting size and the final one.
        var capacities = new HashSet<int>();

        var start = 0;
        foreach (var cut in cuts.Append(stream.Length))
        {
            coder.Decode(stream[start..cut], cut - start, ref queue);
            capacities.Add(coder.BufferCapacity);
            start = cut;
        }

        Assert.Equal(body, Body(queue.Dequeue()));
        Assert.Equal(PlainBody, Body(queue.Dequeue()));
        Assert.True(capacities.Count <= 2, "the buffer grew more than once: " + string.Join(",", capacities));
        // The buffer must hold the whole frame, yet may not exceed the larger of twice the
        // starting size and the exact frame.
        Assert.InRange(coder.BufferCapacity, bodyLength + 8, Math.Max(2 * MessageCoder.InitialBufferSize, bodyLength + 8));
    }

    [Fact]
    public void A_zipped_body_of_100_KiB_is_read_to_its_end()
    {
        var body = Noise(100 * 1024, 11);
        var frame = ServerFrames.Zipped(12, body);
        // The filter drops a cut equal to the frame's length, which would otherwise feed an empty
        // chunk when the length is a multiple of 8192.
        Feed(frame, Enumerable.Range(1, frame.Length / 8192).Select(i => i * 8192).Where(c => c < frame.Length).ToArray());

        var record = Assert.Single(queue);
        Assert.Equal(body.Length, record.BodyLength);
        Assert.Equal(body, Body(record));
    }

    [Fact]
    public void A_zipped_empty_body_gives_an_empty_body()
    {
        var frame = ServerFrames.Zipped(12, []);
        Feed(frame, []);
        var record = Assert.Single(queue);
        // Unlike a plain frame without a body, a zipped one still gives a record, with an array
        // and a length of 0.
        Assert.NotNull(record.ByteContent);
        Assert.Equal(0, record.BodyLength);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("not an archive")]
    [InlineData("no entry")]
    [InlineData("declared above the cap")]
    [InlineData("declared shorter than its data")]
    [InlineData("declared longer than its data")]
    [InlineData("crc wrong")]
    [InlineData("compressed data damaged")]
    public void A_damaged_zipped_body_gives_a_record_without_body_and_one_log_line(string kind)
    {
        var made = 0;
        coder.MsgFactory = _ =>
        {
            made++;
            return new CountingMessage();
        };
        var frame = ServerFrames.ZippedRaw(9, DamagedArchive(kind, Noise(400, 2)));
        // A good frame follows the damaged one, to show that the coder finds the next frame border
        // again.
        Feed(Concat(frame, PlainFrame), []);

        var damaged = queue.Dequeue();
        Assert.Equal((9, 0, null, 0, null), (damaged.MsgId, damaged.RetCode, damaged.ByteContent, damaged.BodyLength, damaged.msg));
        Assert.Equal(PlainBody, Body(queue.Dequeue()));
        // The factory ran for the plain frame alone; a body that failed to unzip gets no message.
        Assert.Equal(1, made);
        var line = Assert.Single(session.Engine.Logged(LogKind.Error));
        Assert.StartsWith("消息解压失败>9\n", line);
    }

    /// <summary>
    /// The declared size is false in both rows: 400 real bytes claim 16,777,216, and 8,388,608 real
    /// bytes claim 1000. Neither the claim nor the true size may drive the allocation.
    /// </summary>
    [Theory]
    [InlineData(400, MessageCoder.MaxFrameLength)]
    [InlineData(8 << 20, 1000)]
    public void A_zipped_body_costs_no_more_than_its_packed_bytes_can_inflate_to(int realSize, int declared)
    {
        var archive = ServerFrames.Zip(new byte[realSize]);
        SetDeclaredSize(archive, declared);

        // Counted for this thread alone, so tests running in parallel do not disturb the figure;
        // the archive is built before the count starts.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(MessageCoder.UnZip(9, archive, 0, archive.Length, out _));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < 1 << 20, allocated + " bytes allocated for " + archive.Length + " packed bytes declaring " + declared);
        Assert.StartsWith("消息解压失败>9\n", Assert.Single(session.Engine.Logged(LogKind.Error)));
    }

    [Theory]
    [InlineData(MessageHandle.ConnectSucceedEvt, false)]
    [InlineData(MessageHandle.DisconnectEvt, false)]
    [InlineData(MessageHandle.DisconnectEvt, true)]
    public void A_frame_with_the_id_of_a_connection_event_is_dropped_with_a_logged_error(int id, bool zipped)
    {
        var reserved = zipped ? ServerFrames.Zipped(id, [0, 0, 0, 0]) : ServerFrames.Plain(id, [0, 0, 0, 0]);
        Feed(Concat(reserved, PlainFrame), []);

        var record = Assert.Single(queue);
        Assert.Equal(PlainBody, Body(record));
        Assert.Equal(string.Format(MessageCoder.ReservedIdFormat, id), Assert.Single(session.Engine.Logged(LogKind.Error)).Split('\n')[0]);
        // The frame's length was valid, so dropping it leaves the stream in step and the next
        // frame is decoded.
        Assert.False(coder.StreamBroken);
    }

    /// <summary>
    /// The sign is taken off the length and the 8 header bytes are subtracted: 0 gives -8, 7 gives
    /// -1 and -3 gives 3 - 8 = -5. Lengths above 16,777,216 are refused by their size instead;
    /// int.MinValue has the size 2147483648, which does not fit an int.
    /// </summary>
    [Theory]
    [InlineData(0, "消息长度不对，已经小于0了!! -8")]
    [InlineData(7, "消息长度不对，已经小于0了!! -1")]
    [InlineData(-3, "消息长度不对，已经小于0了!! -5")]
    [InlineData(int.MinValue, "消息长度超过上限!! 2147483648")]
    [InlineData(MessageCoder.MaxFrameLength + 1, "消息长度超过上限!! 16777217")]
    [InlineData(-(MessageCoder.MaxFrameLength + 1), "消息长度超过上限!! 16777217")]
    public void An_impossible_length_breaks_the_stream_once_and_drops_what_follows(int length, string logged)
    {
        var bad = new byte[12];
        BinaryPrimitives.WriteInt32BigEndian(bad, length);
        // The first plan passes the whole stream in one chunk. The second cuts at 20 + 4 = 24,
        // just behind the bad length, so the break has to last into the next call.
        foreach (var cuts in new[] { Array.Empty<int>(), [PlainFrame.Length + 4] })
        {
            coder.Clear();
            session.Engine.Log.Clear();
            queue.Clear();

            // The frame before the bad one is still delivered; nothing after it, however much arrives.
            Feed(Concat(PlainFrame, bad, ThreeFrames), cuts);
            var capacity = coder.BufferCapacity;
            // A broken stream must stay cheap: a hundred further chunks may not grow the buffer,
            // keep bytes or add log lines.
            for (var i = 0; i < 100; i++)
            {
                coder.Decode(ThreeFrames.ToArray(), ThreeFrames.Length, ref queue);
            }

            Assert.Equal(PlainBody, Body(Assert.Single(queue)));
            Assert.True(coder.StreamBroken);
            Assert.Equal(0, coder.RemainLength);
            Assert.Equal(capacity, coder.BufferCapacity);
            Assert.Equal(logged, Assert.Single(session.Engine.Logged(LogKind.Error)).Split('\n')[0]);
        }

        // Clear is what makes a broken coder usable again.
        coder.Clear();
        queue.Clear();
        Feed(ThreeFrames, []);
        Assert.False(coder.StreamBroken);
        Assert.Equal(2, queue.Count);
    }

    public static TheoryData<string, Func<int, BaseMessage?>?, bool> Factories => new()
    {
        { "no factory", null, false },
        { "factory returns nothing", static _ => null, false },
        { "factory makes a message", static _ => new CountingMessage(), true },
    };

    [Theory]
    [MemberData(nameof(Factories))]
    public void The_factory_decides_whether_a_record_carries_a_message(string name, Func<int, BaseMessage?>? factory, bool hasMessage)
    {
        _ = name;
        coder.MsgFactory = factory;
        Feed(ThreeFrames, []);

        Assert.Equal(2, queue.Count);
        foreach (var record in queue)
        {
            Assert.NotNull(record.ByteContent);
            Assert.Equal(hasMessage, record.msg is not null);
            if (record.msg is CountingMessage read)
            {
                // The message is given the record's own array and not a copy, so both look at the
                // same bytes.
                Assert.Same(record.ByteContent, read.Seen);
            }
        }
    }

    [Fact]
    public void A_message_whose_read_throws_drops_that_frame_alone_and_nothing_is_decoded_twice()
    {
        coder.MsgFactory = id => id == 9 ? new ThrowingMessage() : new CountingMessage();
        // The chunk ends with 6 of the last frame's 20 bytes. If the failed read of id 9 upset the
        // position in the stream, these would be lost or the first frame would be decoded again.
        var first = Concat(PlainFrame, ZippedFrame, PlainFrame[..6]);
        coder.Decode(first, first.Length, ref queue);
        var rest = Concat(PlainFrame[6..], EmptyFrame);
        coder.Decode(rest, rest.Length, ref queue);

        Assert.Equal([7, 7], queue.Select(r => r.MsgId));
        Assert.All(queue, r => Assert.Equal(PlainBody, Body(r)));
        var line = Assert.Single(session.Engine.Logged(LogKind.Error));
        Assert.StartsWith("消息解析失败>9\n", line);
        Assert.Contains("read failed on purpose", line);
    }

    [Fact]
    public void GetLocalData_grows_past_its_first_guess()
    {
        // The first try has 1024 bytes; Write reports that it needs 3000, and the second try
        // succeeds with 3072. Ten bytes fit at once, so the small message is written a single
        // time.
        var message = new SizedMessage(3000);
        var data = message.GetLocalData();
        Assert.Equal(3072, data.Length);
        Assert.Equal(Pattern(3000), data[..3000]);
        Assert.Equal(2, message.Writes);

        var small = new SizedMessage(10);
        Assert.Equal(1024, small.GetLocalData().Length);
        Assert.Equal(1, small.Writes);
    }

    /// <summary>Remembers the body it read.</summary>
    private sealed class CountingMessage : BaseMessage
    {
        public byte[] Seen { get; private set; } = [];

        /// <summary>
        /// Keeps the reference it is given, which lets a test compare it with the record's array.
        /// </summary>
        public override int Read(byte[] bytes, int offset)
        {
            Seen = bytes;
            return offset;
        }
    }

    private sealed class ThrowingMessage : BaseMessage
    {
        public override int Read(byte[] bytes, int offset) => throw new InvalidOperationException("read failed on purpose");
    }

    /// <summary>Writes a pattern body of a fixed size with the codec's rule: nothing when it does not fit.</summary>
    private sealed class SizedMessage(int size) : BaseMessage
    {
        public int Writes { get; private set; }

        /// <summary>
        /// Returns the end offset even when nothing was written, which tells the caller how much
        /// room the message needs.
        /// </summary>
        public override int Write(byte[] bytes, int offset)
        {
            Writes++;
            if (offset + size <= bytes.Length)
            {
                Pattern(size).CopyTo(bytes, offset);
            }

            return offset + size;
        }
    }
}
