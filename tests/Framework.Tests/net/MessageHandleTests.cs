/*
 * Exercises MessageHandle from connecting and framing through dispatch, loss events and sending.
 * The network tests call Open, which ties a ChannelRecorder to a loopback GameServer, and then
 * pump until the expected number of events is in Seen. The dispatch tests skip the socket: Inject
 * feeds raw frame bytes, then Drain, Update and Drain decode them and hand them over, and only a
 * later Update dispatches them. Handles are looked up by id, so a test can configure one before
 * the connection helper fetches the same object. xUnit builds a new instance per test case, so the
 * session and server fields start fresh each time.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Base;
using Base.Net;
using DemoServices;
using Engine;
using Microsoft.Extensions.Time.Testing;
using static Framework.Tests.Net.NetTestFrames;

namespace Framework.Tests.Net;

public sealed class MessageHandleTests : IAsyncLifetime
{
    /// <summary>
    /// The same limit the recorder uses, applied to waits outside PumpUntil so that a hang becomes
    /// a failed assertion.
    /// </summary>
    private static readonly TimeSpan Bound = ChannelRecorder.Bound;

    private readonly FrameworkSession session = FrameworkSession.Start();
    /// <summary>
    /// Assigned in InitializeAsync, which xUnit awaits before the test body; the IPv6 case replaces
    /// it.
    /// </summary>
    private GameServer server = null!;

    public Task InitializeAsync()
    {
        // The pool is set up before the server starts and before any test allocates from it
        // through Inject.
        NetBufferPool.Init();
        server = GameServer.Start(IPAddress.Loopback);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Also runs after the refused-connection test has already disposed the server, so a second
        // DisposeAsync call has to be harmless.
        await server.DisposeAsync();
        session.Dispose();
    }

    [Theory]
    [InlineData("127.0.0.1", false)]
    [InlineData("::1&&ipv6", true)]
    public async Task Connects_receives_plain_and_zipped_frames_and_sends_a_correct_frame(string host, bool ipv6)
    {
        if (ipv6)
        {
            // The default server listens on the IPv4 loopback only, so the IPv6 case swaps it
            // before anything connects; DisposeAsync then cleans up the replacement.
            await server.DisposeAsync();
            server = GameServer.Start(IPAddress.IPv6Loopback);
        }

        var frames = new BlockingCollection<ClientFrame>();
        // The handler runs on the server's side, hence a blocking collection that the test can
        // wait on with a timeout. It is attached before the connection so that no frame is missed.
        server.FrameReceived += frames.Add;
        var channel = await Open(1, host);
        Assert.True(channel.Handle.IsConnected());

        var plain = Encoding.UTF8.GetBytes("a plain body");
        var zipped = Noise(50_000, 3);
        Assert.True(await server.WaitForAcceptedAsync(1, Bound));
        // The three frames leave in one broadcast, so the decoder has to split them itself.
        // Waiting for the accept first matters, because a broadcast reaches only sessions the
        // server already has.
        await server.BroadcastAsync(Concat(ServerFrames.Plain(7, plain), ServerFrames.Plain(8, []), ServerFrames.Zipped(9, zipped)));
        // Three entries are the connect event plus frames 7 and 9. Frame 8 has an empty body and
        // yields no entry, although the recorder listens for id 8 as well.
        Assert.True(await channel.PumpUntil(() => channel.Seen.Count == 3));
        Assert.Equal([(7, (object?)0), (9, 0)], channel.Seen.Skip(1).Select(s => (s.EventId, s.Data)));
        Assert.Equal(plain, channel.Seen[1].Body);
        Assert.Equal(zipped, channel.Seen[2].Body);

        // The client time is stamped somewhere between Send and the frame's arrival, so the clock
        // is read on both sides and the stamp is checked against that range.
        var before = TimeUtils.currentMilliseconds(false, true);
        channel.Handle.Send(new BodyMessage(4321, Pattern(33, 4)));
        Assert.True(frames.TryTake(out var frame, Bound));
        var after = TimeUtils.currentMilliseconds(false, true);
        // The length counts 20 bytes on top of the body, so 33 body bytes give 53. The check value
        // below is that 53 XORed with the order number and the mask.
        Assert.Equal(20 + 33, frame.Length);
        Assert.Equal(MessageCoder.MagicNumber + 1, frame.Order);
        Assert.Equal(frame.Length ^ (MessageCoder.MagicNumber + 1) ^ MessageCoder.CheckMask, frame.Check);
        Assert.Equal(4321, frame.MsgId);
        Assert.Equal(Pattern(33, 4), frame.Body);
        Assert.InRange(frame.ClientTime, before, after);
        Assert.Equal(0, server.RefusedFrames);
    }

    [Fact]
    public async Task Answers_of_the_demo_server_read_into_typed_messages()
    {
        // Returning null for other ids leaves their records as raw bytes, which is why the login
        // reply is read from Msg and the big reply from Body.
        MessageHandle.GetInstance(2).SetThreadMsgCreator(id => id == DemoMessageIds.LoginReply ? new LoginReplyMessage() : null);
        // A fixed server clock makes the ServerTime in the reply an exact value to compare.
        server.Clock = () => 1_700_000_000_123;
        var channel = await Open(2, "127.0.0.1", DemoMessageIds.LoginReply, DemoMessageIds.BigDataReply);

        channel.Handle.Send(new LoginMessage { Account = "玩家一" });
        // The four bytes are a big-endian integer, 0x00010000 = 65536, which is the number of
        // bytes expected back.
        channel.Handle.Send(new BodyMessage(DemoMessageIds.BigData, [0, 1, 0, 0]));
        Assert.True(await channel.PumpUntil(() => channel.Seen.Count == 3));

        var login = Assert.IsType<LoginReplyMessage>(channel.Seen[1].Msg);
        Assert.Equal((0, 1_700_000_000_123L, "welcome 玩家一"), (login.Result, login.ServerTime, login.Greeting));
        var big = channel.Seen[2];
        Assert.Equal(DemoMessageIds.BigDataReply, big.EventId);
        Assert.Equal(Enumerable.Range(0, 65536).Select(DemoMessageIds.BigDataByte), big.Body!);
    }

    [Fact]
    public async Task A_refused_connection_gives_event_101_with_ConnectErr()
    {
        // The port is read while the server is still up; once it is disposed nothing listens there
        // and the connect is refused.
        var port = server.Port;
        await server.DisposeAsync();
        var channel = ConnectTo(3, "127.0.0.1", port);
        Assert.True(await channel.PumpUntil(() => channel.Seen.Count == 1));
        Assert.Equal([(object?)2], channel.DataOf(MessageHandle.ConnectSucceedEvt));
        // Settling before the final check gives a stray second event time to show up, so
        // Assert.Single proves more than the pump alone.
        await channel.Settle();
        Assert.Single(channel.Seen);
    }

    [Fact]
    public async Task A_connection_that_takes_too_long_gives_event_101_with_TimeOut()
    {
        var handle = MessageHandle.GetInstance(4);
        handle.ConnectTimeOut = 200;
        // The replacement connect returns a task that never completes and ignores its arguments,
        // so only the 200 ms limit can end the attempt. Both settings must be in place before
        // BeginConnect.
        handle.socket.ConnectOverride = (_, _, _) => new TaskCompletionSource().Task;
        var channel = new ChannelRecorder(handle);
        handle.BeginConnect("127.0.0.1", server.Port);
        Assert.True(await channel.PumpUntil(() => channel.Seen.Count == 1));
        Assert.Equal([(object?)100], channel.DataOf(MessageHandle.ConnectSucceedEvt));
        Assert.False(handle.IsConnected());
    }

    /// <summary>How many records each Update dispatches, with a fake clock that listeners advance.</summary>
    public static TheoryData<string, float, double, int[]> Budgets => new()
    {
        { "no budget", 0f, 0, [0, 0] },
        { "negative budget", -1f, 0, [0, 0] },
        { "slow listeners", MessageHandle.DISPATCH_MAX_TIME, 0.05, [1, 1, 1, 0] },
        { "listeners that use half the budget", MessageHandle.DISPATCH_MAX_TIME, 0.02, [2, 1, 0] },
        { "fast listeners", MessageHandle.DISPATCH_MAX_TIME, 0, [3, 0] },
    };

    /// <summary>
    /// The budget is compared with the time the listeners have used. Steps of 0.02 s let two
    /// records go and then stop, so three records split 2, 1, 0; a step of 0.05 s uses up the
    /// budget at once, giving 1, 1, 1, 0. Listeners that take no time let all three go in one
    /// Update, and a budget of zero or less dispatches nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Budgets))]
    public async Task The_budget_decides_how_many_records_one_Update_dispatches(string name, float budget, double listenerSeconds, int[] perUpdate)
    {
        // The name only labels the case in the test results; the discard keeps the parameter from
        // counting as unused.
        _ = name;
        var clock = new FakeTimeProvider();
        // Clock is static, so the fake time applies to all handles and not just this one.
        MessageHandle.Clock = clock;
        var handle = MessageHandle.GetInstance(5);
        var dispatched = 0;
        var events = new EventDispatcher();
        events.addListener(7, () =>
        {
            dispatched++;
            // Time moves only here, so the measured cost of a record is exactly listenerSeconds
            // and the counts do not depend on the machine's speed.
            clock.Advance(TimeSpan.FromSeconds(listenerSeconds));
        });

        // Three frames decoded and handed over: the hand-over is posted even when nothing may be dispatched.
        Inject(handle, Concat(ServerFrames.Plain(7, [1]), ServerFrames.Plain(7, [2]), ServerFrames.Plain(7, [3])));
        // The first Drain finishes decoding, Update posts the hand-over, and the second Drain lets
        // it complete. That Update has nothing to dispatch yet, which is why the count is still 0
        // even with a positive budget.
        await handle.Drain();
        handle.Update(events, budget);
        await handle.Drain();
        Assert.Equal(0, dispatched);
        Assert.Equal(3, handle.DispatchCount);

        foreach (var expected in perUpdate)
        {
            var before = dispatched;
            handle.Update(events, budget);
            Assert.Equal(expected, dispatched - before);
        }

        // Without a budget the records stay queued and ResCode does not move; with one, the queue
        // empties and ResCode rises by one per record.
        Assert.Equal(budget > 0 ? 0 : 3, handle.DispatchCount);
        Assert.Equal(budget > 0 ? 3 : 0, handle.ResCode);
        if (budget > 0)
        {
            // HandMsgTime adds up over the Update calls: three listeners at 0.05 s give 0.15, even
            // though they ran in three separate turns.
            Assert.Equal((float)(3 * listenerSeconds), handle.HandMsgTime, 3);
        }
    }

    [Fact]
    public async Task Records_handed_over_in_several_turns_are_dispatched_in_the_order_received()
    {
        var clock = new FakeTimeProvider();
        MessageHandle.Clock = clock;
        var handle = MessageHandle.GetInstance(12);
        var seen = new List<int>();
        var events = new EventDispatcher();
        events.addListener(7, () =>
        {
            // Inside a listener GetCurMsg returns the record being dispatched, so its first body
            // byte identifies it.
            seen.Add(handle.GetCurMsg()!.ByteContent![0]);
            clock.Advance(TimeSpan.FromSeconds(0.02));
        });

        // Injects one frame per byte and moves them to the main thread's side. The zero budget
        // makes Update post the hand-over without dispatching, so a call changes the queue but not
        // the seen list.
        async Task ReceiveAndHandOver(params byte[] firstBytes)
        {
            foreach (var b in firstBytes)
            {
                Inject(handle, ServerFrames.Plain(7, [b]));
            }

            await handle.Drain();
            handle.Update(events, 0f);
            await handle.Drain();
        }

        // Two hand-overs before the main thread takes any: the second is appended behind the first.
        await ReceiveAndHandOver(1);
        await ReceiveAndHandOver(2, 3);
        Assert.Equal(3, handle.DispatchCount);

        // Two a frame (each listener uses two thirds of the budget): 1 and 2 go, 3 is left at the head.
        handle.Update(events, MessageHandle.DISPATCH_MAX_TIME);
        Assert.Equal([1, 2], seen);
        // Between Updates GetCurMsg shows the head of the queue, here the first record the budget
        // left behind.
        Assert.Equal(3, handle.GetCurMsg()!.ByteContent![0]);

        // Records handed over while the main thread still holds 3 wait behind it.
        await ReceiveAndHandOver(4, 5);
        await ReceiveAndHandOver(6);
        // Record 3 plus the new 4, 5 and 6.
        Assert.Equal(4, handle.DispatchCount);
        // Four records at up to two per Update fit within three calls; the checks below look at
        // the final order and not at how the turns were split.
        for (var frame = 0; frame < 3; frame++)
        {
            handle.Update(events, MessageHandle.DISPATCH_MAX_TIME);
        }

        Assert.Equal([1, 2, 3, 4, 5, 6], seen);
        Assert.Equal(0, handle.DispatchCount);
        Assert.Null(handle.GetCurMsg());
        Assert.Equal(0, handle.Pressure.Records);
    }

    [Fact]
    public async Task A_throwing_listener_does_not_stop_the_next_record_and_both_bodies_go_back_to_the_pool()
    {
        var handle = MessageHandle.GetInstance(6);
        var seen = new List<int>();
        var events = new EventDispatcher();
        events.addListener(7, (Event _) =>
        {
            seen.Add(handle.GetCurMsg()!.ByteContent![0]);
            // Only the first record's listener throws, so seeing 2 afterwards proves that the loop
            // went on within the same Update.
            if (seen.Count == 1)
            {
                throw new InvalidOperationException("listener failed on purpose");
            }
        });
        Inject(handle, Concat(ServerFrames.Plain(7, [1]), ServerFrames.Plain(7, [2])));
        await handle.Drain();
        handle.Update(events, 1f);
        await handle.Drain();
        // The baseline is taken after decoding and hand-over, so the rise of two comes from
        // releasing the two bodies during dispatch. One-byte bodies are counted in the 128 size
        // class.
        var pooled = NetBufferPool.CachedCount(128);

        handle.Update(events, 1f);
        Assert.Equal([1, 2], seen);
        Assert.Equal(pooled + 2, NetBufferPool.CachedCount(128));
        // The exception does not leave Update; it ends up in the error log on a line that starts
        // with the event id.
        Assert.Contains(session.Engine.Logged(LogKind.Error), line => line.StartsWith("evtId=7") && line.Contains("listener failed on purpose"));
        Assert.Null(handle.GetCurMsg());
    }

    [Fact]
    public async Task Ignored_ids_are_dispatched_but_not_counted()
    {
        var handle = MessageHandle.GetInstance(7);
        handle.AddIgnoreCode(8);
        // Adding the same id again leaves a single entry in the list.
        handle.AddIgnoreCode(8);
        Assert.Equal([8], handle.IgnoreCodes);
        var ids = new List<int>();
        var events = new EventDispatcher();
        events.addListener(7, (Event e) => ids.Add(e.EventId));
        events.addListener(8, (Event e) => ids.Add(e.EventId));

        // Counting starts from 10. The two frames with id 7 bring it to 12, while the two with id
        // 8 reach their listener without being counted.
        handle.ResetResCode(10);
        Inject(handle, Concat(ServerFrames.Plain(7, [1]), ServerFrames.Plain(8, [1]), ServerFrames.Plain(8, [2]), ServerFrames.Plain(7, [2])));
        await handle.Drain();
        handle.Update(events, 1f);
        await handle.Drain();
        handle.Update(events, 1f);

        Assert.Equal([7, 8, 8, 7], ids);
        Assert.Equal(12, handle.ResCode);
    }

    [Fact]
    public async Task Without_a_dispatcher_Update_neither_dispatches_nor_hands_over()
    {
        var handle = MessageHandle.GetInstance(8);
        Inject(handle, ServerFrames.Plain(7, [1]));
        await handle.Drain();
        // A null dispatcher makes Update return without posting the hand-over, so the count stays
        // 0 even after another Drain.
        handle.Update(null, 1f);
        await handle.Drain();
        Assert.Equal(0, handle.DispatchCount);
    }

    [Fact]
    public void Channels_are_kept_per_id()
    {
        var a = MessageHandle.GetInstance(9);
        Assert.Same(a, MessageHandle.GetInstance(9));
        Assert.NotSame(a, MessageHandle.GetInstance(10));
        Assert.Null(a.GetCurMsg());
    }

    [Fact]
    public async Task CloseSocket_gives_no_event_102()
    {
        var channel = await Open(11, "127.0.0.1");
        // The close is tested on a connection the server has accepted, not on one still being set
        // up.
        Assert.True(await server.WaitForAcceptedAsync(1, Bound));

        channel.Handle.CloseSocket(false);
        await channel.Handle.socket.Drain();
        // The read loop ends on its own thread after the close. Waiting for it and then settling
        // means a late event 102 would have been recorded before the check.
        Assert.True(SpinWait.SpinUntil(() => channel.Handle.socket.RunningReadLoops == 0, Bound));
        await channel.Settle();
        Assert.Single(channel.Seen);
        Assert.False(channel.Handle.IsConnected());
    }

    /// <summary>What the server does, and the one loss event that follows.</summary>
    public static TheoryData<string, ServerBehaviour, bool, int> Losses => new()
    {
        { "server closes", ServerBehaviour.Normal, true, (int)NetCode.ConnectFalse },
        { "server closes in the middle of a frame", ServerBehaviour.CloseMidFrame, false, (int)NetCode.ConnectFalse },
        { "server sends garbage", ServerBehaviour.Garbage, false, (int)NetCode.DecodeErr },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public async Task A_lost_connection_gives_exactly_one_event_102(string name, ServerBehaviour behaviour, bool closeSessions, int code)
    {
        _ = name;
        // The echo reply id is recorded too, so a reply that got through whole would add an entry
        // and break the count of two.
        var channel = await Open(12, "127.0.0.1", DemoMessageIds.EchoReply);
        Assert.True(await server.WaitForAcceptedAsync(1, Bound));

        server.Behaviour = behaviour;
        // Closing the sessions is enough for the first case. The other two behaviours need a
        // request to act on, so an echo is sent to provoke them.
        if (closeSessions)
        {
            server.CloseAllSessions();
        }
        else
        {
            channel.Handle.Send(new BodyMessage(DemoMessageIds.Echo, Pattern(500)));
        }

        Assert.True(await channel.PumpUntil(() => channel.Seen.Count == 2));
        Assert.Equal((MessageHandle.DisconnectEvt, (object?)code), (channel.Seen[1].EventId, channel.Seen[1].Data));
        Assert.True(SpinWait.SpinUntil(() => channel.Handle.socket.RunningReadLoops == 0, Bound));
        // No sessions on the server means the client let go of its end as well, which matters when
        // the server sent garbage and did not close.
        Assert.True(SpinWait.SpinUntil(() => server.Sessions.Count == 0, Bound), "the connection stayed open");
        await channel.Settle();
        Assert.Equal(2, channel.Seen.Count);
        Assert.False(channel.Handle.IsConnected());
    }

    [Fact]
    public async Task A_reconnect_after_a_loss_starts_a_new_connection_with_the_order_from_the_magic_number()
    {
        var frames = new BlockingCollection<ClientFrame>();
        server.FrameReceived += frames.Add;
        var channel = await Open(13, "127.0.0.1");
        channel.Handle.Send(new BodyMessage(1, [1]));
        channel.Handle.Send(new BodyMessage(1, [2]));
        // Both frames are taken out before the sessions close, so the next frame in the collection
        // can only come from the second connection.
        Assert.True(frames.TryTake(out _, Bound) && frames.TryTake(out _, Bound));

        server.CloseAllSessions();
        Assert.True(await channel.PumpUntil(() => channel.Seen.Count == 2));
        channel.Handle.BeginConnect("127.0.0.1", server.Port);
        Assert.True(await channel.PumpUntil(() => channel.Seen.Count == 3));
        Assert.Equal([(object?)101, 101], channel.DataOf(MessageHandle.ConnectSucceedEvt));

        channel.Handle.Send(new BodyMessage(1, [3]));
        Assert.True(frames.TryTake(out var frame, Bound));
        // Two frames went out before the loss, so a counter that carried on would give the magic
        // number plus 3; the new connection starts again at plus 1.
        Assert.Equal(MessageCoder.MagicNumber + 1, frame.Order);
        Assert.Equal([3], frame.Body);
    }

    [Fact]
    public async Task A_message_reset_right_after_Send_still_goes_out_as_it_was()
    {
        var frames = new BlockingCollection<ClientFrame>();
        server.FrameReceived += frames.Add;
        var channel = await Open(14, "127.0.0.1");

        var message = new LoginMessage { Account = "first" };
        channel.Handle.Send(message);
        // Reset and reuse follow Send at once, so this passes only if Send has taken the content
        // before it returns. The second message is longer, so mixed-up contents would show in
        // either string.
        message.Reset();
        message.Account = "second, and much longer than the first";
        channel.Handle.Send(message);
        message.Reset();

        Assert.True(frames.TryTake(out var first, Bound));
        Assert.True(frames.TryTake(out var second, Bound));
        Assert.Equal("first", ServerFrames.ReadString(first.Body, 0));
        Assert.Equal("second, and much longer than the first", ServerFrames.ReadString(second.Body, 0));
    }

    [Fact]
    public async Task Bodies_larger_than_the_first_guess_and_many_frames_in_a_burst_arrive_in_order()
    {
        var frames = new BlockingCollection<ClientFrame>();
        server.FrameReceived += frames.Add;
        var channel = await Open(15, "127.0.0.1");

        // With the 20 extra bytes, bodies of 492 and 493 make frames of 512 and 513 bytes. The
        // list also covers an empty body and one of 70,000 bytes, and the small size after it
        // follows straight on a large one.
        var sizes = new[] { 0, 1, 492, 493, 3000, 70_000, 5 };
        for (var i = 0; i < 200; i++)
        {
            channel.Handle.Send(new BodyMessage(i, Pattern(sizes[i % sizes.Length], i)));
        }

        for (var i = 0; i < 200; i++)
        {
            Assert.True(frames.TryTake(out var frame, Bound));
            // Order numbers rise by one per frame, so message i carries the magic number plus 1
            // plus i; a lost, repeated or swapped frame would break the pair.
            Assert.Equal((i, MessageCoder.MagicNumber + 1 + i), (frame.MsgId, frame.Order));
            Assert.Equal(Pattern(sizes[i % sizes.Length], i), frame.Body);
        }

        Assert.Equal(0, server.RefusedFrames);
    }

    [Fact]
    public async Task A_failing_Write_is_logged_and_nothing_is_sent()
    {
        var frames = new BlockingCollection<ClientFrame>();
        server.FrameReceived += frames.Add;
        var channel = await Open(16, "127.0.0.1");

        channel.Handle.Send(new FailingMessage());
        channel.Handle.Send(null);
        channel.Handle.Send(new BodyMessage(5, [5]));
        Assert.True(frames.TryTake(out var frame, Bound));
        // The failed message and the null one use up no order number: the third Send is the first
        // frame on the wire and carries the first order.
        Assert.Equal((5, MessageCoder.MagicNumber + 1), (frame.MsgId, frame.Order));
        var errors = session.Engine.Logged(LogKind.Error);
        Assert.Contains(errors, line => line.StartsWith("消息编码失败>77\n") && line.Contains("write failed on purpose"));
        Assert.Contains(errors, line => line.StartsWith(MessageHandle.NoMessageText));
    }

    [Fact]
    public async Task A_send_to_a_server_that_stopped_reading_ends_in_one_event_102_with_TimeOut()
    {
        // Open fetches the same handle for id 17, so the shorter send limit is in force before the
        // connection is made.
        MessageHandle.GetInstance(17).socket.ItemTimeOut = 400;
        var channel = await Open(17, "127.0.0.1");
        server.Behaviour = ServerBehaviour.Stall;

        // 64 << 20 is 67,108,864 bytes, far more than the socket buffers hold, so the write cannot
        // finish while the server is not reading and the 400 ms limit ends it.
        channel.Handle.Send(new BodyMessage(1, new byte[64 << 20]));
        Assert.True(await channel.PumpUntil(() => channel.Seen.Count == 2));
        Assert.Equal((MessageHandle.DisconnectEvt, (object?)100), (channel.Seen[1].EventId, channel.Seen[1].Data));
        await channel.Settle();
        Assert.Equal(2, channel.Seen.Count);
    }

    [Fact]
    public async Task A_close_while_a_batch_is_written_leaves_the_next_connection_sending_in_order()
    {
        var frames = new BlockingCollection<ClientFrame>();
        server.FrameReceived += frames.Add;
        var channel = await Open(18, "127.0.0.1");

        // A batch far larger than the socket's buffers is still being written when the close comes.
        channel.Handle.Send(new BodyMessage(1, Pattern(8 << 20, 1)));
        channel.Handle.Send(new BodyMessage(2, [2]));
        channel.Handle.CloseSocket(false);
        // The socket's work is drained before the handle's, and both have to finish before
        // reconnecting. WaitAsync turns a stuck write into a timeout rather than a hanging test.
        await channel.Handle.socket.Drain().WaitAsync(Bound);
        await channel.Handle.Drain().WaitAsync(Bound);

        channel.Handle.BeginConnect("127.0.0.1", server.Port);
        // Counts connect events and not all entries, so the wait holds whatever else was recorded
        // around the close.
        Assert.True(await channel.PumpUntil(() => channel.DataOf(MessageHandle.ConnectSucceedEvt).Count == 2));
        Assert.Equal((int)NetCode.Success, channel.DataOf(MessageHandle.ConnectSucceedEvt)[1]);
        for (var i = 0; i < 30; i++)
        {
            channel.Handle.Send(new BodyMessage(100 + i, Pattern(i * 50, i)));
        }

        // Whatever of the first connection's frames got through came whole; the new connection's frames all come, in order.
        var session2 = -1;
        // The index moves on only for frames with ids from 100 up. Frames 1 and 2 of the first
        // connection may or may not have arrived, so they are skipped without being counted.
        for (var i = 0; i < 30;)
        {
            Assert.True(frames.TryTake(out var frame, Bound));
            if (frame.MsgId < 100)
            {
                continue;
            }

            // The first new frame fixes the session id, and the later ones must match it, which
            // shows that they all came over one connection.
            session2 = session2 < 0 ? frame.SessionId : session2;
            Assert.Equal((100 + i, MessageCoder.MagicNumber + 1 + i, session2), (frame.MsgId, frame.Order, frame.SessionId));
            Assert.Equal(Pattern(i * 50, i), frame.Body);
            i++;
        }

        // A frame cut off by the close and continued by other bytes would be refused, so zero here
        // backs up the claim that frames came whole.
        Assert.Equal(0, server.RefusedFrames);
    }

    /// <summary>Connects a channel to the demo server and pumps until its connection succeeded.</summary>
    private async Task<ChannelRecorder> Open(int id, string host, params int[] ids)
    {
        var channel = ConnectTo(id, host, server.Port, ids);
        Assert.True(await channel.PumpUntil(() => channel.Seen.Count == 1));
        Assert.Equal((MessageHandle.ConnectSucceedEvt, (object?)(int)NetCode.Success), (channel.Seen[0].EventId, channel.Seen[0].Data));
        return channel;
    }

    private static ChannelRecorder ConnectTo(int id, string host, int port, params int[] ids)
    {
        var handle = MessageHandle.GetInstance(id);
        // The recorder is created before BeginConnect so that it is there for the first event. Ids
        // 7, 8 and 9 are added to whatever the caller asks for.
        var channel = new ChannelRecorder(handle, ids.Concat([7, 8, 9]).ToArray());
        handle.BeginConnect(host, port);
        return channel;
    }

    /// <summary>
    /// Stands in for the socket's read loop. The pooled array may be longer than the data, so the
    /// real length is passed along; the test does not give the array back itself.
    /// </summary>
    private static void Inject(MessageHandle handle, byte[] bytes)
    {
        var pooled = NetBufferPool.Alloc(bytes.Length)!;
        bytes.CopyTo(pooled, 0);
        handle.InjectReceived(pooled, bytes.Length);
    }

    /// <summary>A message with a fixed id and body, written with the codec's rule.</summary>
    private sealed class BodyMessage(int id, byte[] body) : BaseMessage
    {
        public override int GetMsgId() => id;

        public override int Write(byte[] bytes, int offset)
        {
            // When the body does not fit, nothing is written but the end offset is still returned,
            // so the caller can see the size it needs. With offset 20 and 493 bytes in an array of
            // 512, the result is 513.
            if (offset + body.Length <= bytes.Length)
            {
                body.CopyTo(bytes, offset);
            }

            return offset + body.Length;
        }
    }

    /// <summary>
    /// Throws from Write, after its id is available, so the log line can name message 77.
    /// </summary>
    private sealed class FailingMessage : BaseMessage
    {
        public override int GetMsgId() => 77;

        public override int Write(byte[] bytes, int offset) => throw new InvalidOperationException("write failed on purpose");
    }
}
