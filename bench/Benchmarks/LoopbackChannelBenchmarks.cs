using System.Net;
using System.Net.Sockets;
using Base;
using Base.Net;
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// Echo round trips of 100-byte bodies on loopback: 1,000 messages, in windows of <see cref="Window"/> sent before
/// their replies are awaited, through a connected channel (body written on the caller's thread, batched, headers on
/// the channel's actor, the socket actor's read loop, decoding, hand-over and dispatch by Update in a spinning frame
/// loop) against a raw blocking socket writing the same frame bytes and reading the echoed bytes back. The echo
/// server allocates nothing per frame, so the allocations shown are the client's. Each row is per message.
/// </summary>
[MemoryDiagnoser]
public class LoopbackChannelBenchmarks
{
    private const int messages = 1000;
    private const int bodyLength = 100;
    private const int msgId = 1003;
    private const int channelId = 99_001;
    private static readonly TimeSpan setUpBound = TimeSpan.FromSeconds(10);

    private BenchEchoServer server = null!;
    private MessageHandle handle = null!;
    private readonly EventDispatcher events = new();
    private BodyMessage message = null!;
    private Socket raw = null!;
    private byte[] rawFrames = [];
    private readonly byte[] rawInput = new byte[1 << 16];
    private int received;
    private int frameLength;
    private int connectCode = -1;

    /// <summary>Messages sent before their replies are awaited.</summary>
    [Params(10, 1000)]
    public int Window { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        NetBufferPool.Init();
        server = new BenchEchoServer();
        var body = new byte[bodyLength];
        new Random(6).NextBytes(body);
        message = new BodyMessage(msgId, body);

        events.addListener(MessageHandle.ConnectSucceedEvt, (Event e) => connectCode = (int)e.Data!);
        events.addListener(msgId, OnEcho);
        handle = MessageHandle.GetInstance(channelId);
        handle.BeginConnect("127.0.0.1", server.Port);
        var deadline = DateTime.UtcNow + setUpBound;
        while (connectCode < 0 && DateTime.UtcNow < deadline)
        {
            handle.Update(events, MessageHandle.DISPATCH_MAX_TIME);
            Thread.Sleep(1);
        }

        if (connectCode != (int)NetCode.Success)
        {
            throw new InvalidOperationException("the channel did not connect: " + connectCode);
        }

        // The same frames the channel sends, encoded once.
        var coder = new MessageCoder();
        coder.Clear();
        frameLength = MessageCoder.EncodeHeadLength + bodyLength;
        rawFrames = new byte[messages * frameLength];
        for (var i = 0; i < messages; i++)
        {
            message.Write(rawFrames, (i * frameLength) + MessageCoder.EncodeHeadLength);
            coder.EncodeAt(msgId, rawFrames, i * frameLength, frameLength);
        }

        raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        raw.Connect(IPAddress.Loopback, server.Port);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        handle.CloseSocket(false);
        raw.Dispose();
        server.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = messages)]
    public int RawSocket()
    {
        var total = 0;
        for (var first = 0; first < messages; first += Window)
        {
            var start = first * frameLength;
            var end = Math.Min(messages, first + Window) * frameLength;
            for (var sent = start; sent < end;)
            {
                sent += raw.Send(rawFrames, sent, end - sent, SocketFlags.None);
            }

            var expected = (end - start) / frameLength * (8 + bodyLength);
            for (var got = 0; got < expected;)
            {
                var n = raw.Receive(rawInput);
                if (n <= 0)
                {
                    throw new InvalidOperationException("the echo server closed the raw connection");
                }

                got += n;
            }

            total += expected;
        }

        return total;
    }

    [Benchmark(OperationsPerInvoke = messages)]
    public int Channel()
    {
        received = 0;
        for (var first = 0; first < messages; first += Window)
        {
            var end = Math.Min(messages, first + Window);
            for (var i = first; i < end; i++)
            {
                handle.Send(message);
            }

            var spin = new SpinWait();
            while (received < end)
            {
                var before = received;
                handle.Update(events, MessageHandle.DISPATCH_MAX_TIME);
                if (received == before)
                {
                    spin.SpinOnce(sleep1Threshold: -1);
                }
            }
        }

        return received;
    }

    private void OnEcho() => received++;
}
