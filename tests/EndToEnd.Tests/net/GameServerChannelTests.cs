/*
 * Load-tests message channels against an in-process game server and checks the login probe's
 * printed output. Each Channel pairs a message handle with its own dispatcher and records what its
 * listeners see, while Pump plays the game's frame loop for all of them. Requests are queued in
 * one go, then pumped until every reply is counted or a fault appears. Both sides derive the
 * payload from channel and sequence number, so a lost, swapped or damaged reply can be told apart
 * without storing what was sent.
 */
using System.Net;
using Base;
using Base.Net;
using DemoServices;
using Engine;

namespace EndToEnd.Tests.Net;

/// <summary>Many channels against the demo game server on loopback, driven by one frame loop as the game would.</summary>
public sealed class GameServerChannelTests : IAsyncLifetime
{
    private const int Channels = 100;
    private const int MessagesEach = 1000;
    private const int FirstChannelId = 7000;
    private const int PayloadLength = 24;

    /// <summary>
    /// Limits each Pump call, and within it each wait for the channels to drain, rather than the
    /// whole test.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(90);

    private HeadlessSession engine = null!;
    private GameServer server = null!;

    public Task InitializeAsync()
    {
        FrameworkReset.All();
        engine = HeadlessSession.Start();
        server = GameServer.Start(IPAddress.Loopback);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Framework state is reset while server and engine still exist; the engine goes last.
    /// </summary>
    public async Task DisposeAsync()
    {
        FrameworkReset.All();
        await server.DisposeAsync();
        engine.Dispose();
    }

    [Fact]
    public async Task Hundred_channels_each_exchange_a_thousand_messages_all_in_order_and_none_lost()
    {
        // The id selects the message handle, while the index from 0 to 99 travels in the messages.
        var channels = Enumerable.Range(0, Channels).Select(i => new Channel(FirstChannelId + i, i)).ToArray();
        foreach (var channel in channels)
        {
            channel.Handle.BeginConnect("127.0.0.1", server.Port);
        }

        Assert.True(await Pump(channels, () => channels.All(c => c.Connected != null)), "not every channel connected in time");
        Assert.All(channels, c => Assert.Equal((int)NetCode.Success, c.Connected));

        // One message object per channel, changed after every Send: what goes out is what it held at the call.
        foreach (var channel in channels)
        {
            var message = new EchoMessage(channel.Index);
            for (var seq = 0; seq < MessagesEach; seq++)
            {
                message.Seq = seq;
                channel.Handle.Send(message);
            }
        }

        // A fault ends the wait early, so a broken run fails at once instead of using up the full
        // time limit.
        var done = await Pump(channels, () => channels.All(c => c.Received == MessagesEach || c.Faults.Count > 0));
        // Faults are asserted before completion because their text says what went wrong, where the
        // later message only lists counts.
        Assert.All(channels, c => Assert.Empty(c.Faults));
        Assert.True(done, "still missing: " + string.Join(", ", channels.Where(c => c.Received < MessagesEach).Select(c => c.Index + ":" + c.Received)));

        // A few more frames: nothing else arrives, and no connection was lost.
        await Pump(channels, () => false, rounds: 5);
        Assert.All(channels, c => Assert.Equal((MessagesEach, 0), (c.Received, c.Losses)));
        // The code ends one above the number of replies: 1001 after 1000 echoes.
        Assert.All(channels, c => Assert.Equal(MessagesEach + 1, c.Handle.ResCode));
        Assert.Equal(0, server.RefusedFrames);
        Assert.Equal(Channels, server.Sessions.Count);
        Assert.All(server.Sessions, s => Assert.Equal(MessagesEach, s.FramesReceived));
        Assert.Empty(engine.Logged(LogKind.Error));
    }

    [Fact]
    public async Task The_probe_logs_in_and_prints_the_server_time()
    {
        // A fixed clock in Unix milliseconds makes the printed times exact. Login and heartbeat
        // must both report it.
        server.Clock = () => 1_700_000_000_000;
        var output = new StringWriter();
        Assert.Null(await NetProbe.RunAsync("127.0.0.1", server.Port, output, TimeSpan.FromSeconds(30)));

        var lines = output.ToString();
        Assert.Contains("logged in: session 1, welcome " + NetProbe.Account, lines);
        Assert.Contains("server time (login): 2023-11-14 22:13:20.000 UTC (1700000000000)", lines);
        Assert.Contains("server time (heartbeat): 2023-11-14 22:13:20.000 UTC (1700000000000)", lines);
    }

    /// <summary>
    /// Frame loop: every channel's Update with the standard budget, then a wait until each channel's actor has run
    /// what that Update posted. Bounded by <see cref="Bound"/> or a number of rounds.
    /// </summary>
    private static async Task<bool> Pump(Channel[] channels, Func<bool> until, int rounds = int.MaxValue)
    {
        var deadline = DateTime.UtcNow + Bound;
        for (var round = 0; round < rounds; round++)
        {
            // Tested before any work, so a condition already met costs no frame.
            if (until())
            {
                return true;
            }

            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            foreach (var channel in channels)
            {
                channel.Handle.Update(channel.Events, MessageHandle.DISPATCH_MAX_TIME);
            }

            // A drain that outlasts the limit throws a TimeoutException, unlike the deadline
            // above, which returns false.
            await Task.WhenAll(channels.Select(c => c.Handle.Drain())).WaitAsync(Bound);
        }

        // Reached when the rounds run out; the last frame may have met the condition, so it is
        // asked once more.
        return until();
    }

    /// <summary>
    /// The cast keeps the low eight bits: channel 99, sequence 999, index 0 gives 3069 + 6993 =
    /// 10062, which becomes 78.
    /// </summary>
    private static byte PayloadByte(int channel, int seq, int i) => (byte)(channel * 31 + seq * 7 + i);

    /// <summary>One channel with its dispatcher and what its listeners saw.</summary>
    private sealed class Channel
    {
        public Channel(int id, int index)
        {
            Index = index;
            Handle = MessageHandle.GetInstance(id);
            // Stays null until the connect event arrives, which is how the test tells waiting from
            // a result code.
            Events.addListener(MessageHandle.ConnectSucceedEvt, (Event e) => Connected = (int)e.Data!);
            Events.addListener(MessageHandle.DisconnectEvt, () => Losses++);
            Events.addListener(DemoMessageIds.EchoReply, OnEcho);
        }

        public int Index { get; }

        public MessageHandle Handle { get; }

        public EventDispatcher Events { get; } = new();

        public int? Connected { get; private set; }

        public int Received { get; private set; }

        public int Losses { get; private set; }

        public List<string> Faults { get; } = new();

        private void OnEcho()
        {
            // The echo listener gets no argument, so the reply is taken from the handle while the
            // event is being dispatched.
            var record = Handle.GetCurMsg();
            // Two four-byte integers precede the payload, so a valid body has 8 + 24 = 32 bytes.
            if (record?.ByteContent is not { } body || record.BodyLength != 8 + PayloadLength)
            {
                Faults.Add("echo " + Received + " has no body of the right length");
                return;
            }

            var offset = 0;
            var channel = XBuffer.ReadInt(body, ref offset);
            var seq = XBuffer.ReadInt(body, ref offset);
            // Received doubles as the next expected sequence number. If echo 5 is lost, echo 6
            // arrives while 5 is expected and is recorded as a fault; the count then stays at 5.
            if (channel != Index || seq != Received)
            {
                Faults.Add("expected echo " + Received + " of channel " + Index + ", got " + seq + " of channel " + channel);
                return;
            }

            for (var i = 0; i < PayloadLength; i++)
            {
                if (body[offset + i] != PayloadByte(channel, seq, i))
                {
                    Faults.Add("echo " + seq + " has a damaged payload");
                    return;
                }
            }

            Received++;
        }
    }

    /// <summary>An echo request: channel index, sequence number, and a payload that depends on both.</summary>
    private sealed class EchoMessage(int channel) : BaseMessage
    {
        public int Seq { get; set; }

        public override int GetMsgId() => DemoMessageIds.Echo;

        /// <summary>
        /// The field order must match what OnEcho reads: channel, sequence, payload. The returned
        /// offset is the end of the written bytes, not their count.
        /// </summary>
        public override int Write(byte[] bytes, int offset)
        {
            XBuffer.WriteInt(channel, bytes, ref offset);
            XBuffer.WriteInt(Seq, bytes, ref offset);
            for (var i = 0; i < PayloadLength; i++)
            {
                XBuffer.WriteByte(PayloadByte(channel, Seq, i), bytes, ref offset);
            }

            return offset;
        }
    }
}
