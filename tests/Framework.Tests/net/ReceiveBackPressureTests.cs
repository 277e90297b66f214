using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Base;
using Base.Net;
using DemoServices;
using Microsoft.Extensions.Time.Testing;

namespace Framework.Tests.Net;

/// <summary>A server that floods a channel faster than the game dispatches: the socket stops reading, nothing is lost.</summary>
public sealed class ReceiveBackPressureTests : IDisposable
{
    private const int DataId = 5000;

    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly FakeTimeProvider clock = new();

    public ReceiveBackPressureTests()
    {
        NetBufferPool.Init();
        MessageHandle.Clock = clock;
    }

    public void Dispose() => session.Dispose();

    public static TheoryData<string, int, int, int, long, int> Floods => new()
    {
        // name, frames, body bytes, records cap, bytes cap, records per Update
        { "small plain frames, held by the records cap", 100_000, 4, 2000, 64L << 20, 500 },
        { "zipped frames unpacking to 64 KiB, held by the bytes cap", 600, 64 * 1024, 100_000, 2L << 20, 8 },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task A_flood_is_slowed_by_not_reading_and_every_message_arrives_in_order(string name, int frames, int bodyLength, int maxRecords, long maxBytes, int perUpdate)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var flood = Flood(listener, frames, bodyLength);

        var handle = MessageHandle.GetInstance(61);
        handle.ReceiveLimits = new ReceiveLimits { MaxRecords = maxRecords, MaxBytes = maxBytes };
        var events = new EventDispatcher();
        var seen = new List<int>();
        var connects = new List<object?>();
        var losses = 0;
        events.addListener(MessageHandle.ConnectSucceedEvt, (Event e) => connects.Add(e.Data));
        events.addListener(MessageHandle.DisconnectEvt, (Event e) => losses++);
        var wrongLengths = 0;
        events.addListener(DataId, (Event e) =>
        {
            var record = handle.GetCurMsg()!;
            wrongLengths += record.BodyLength == bodyLength ? 0 : 1;
            seen.Add(BinaryPrimitives.ReadInt32BigEndian(record.ByteContent));

            // Each record costs a millisecond of the budget, so one Update dispatches a fixed number.
            clock.Advance(TimeSpan.FromMilliseconds(1));
        });

        handle.BeginConnect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        var deadline = DateTime.UtcNow + Bound;
        while (losses == 0 && DateTime.UtcNow < deadline)
        {
            handle.Update(events, perUpdate / 1000f);
            await handle.Drain().WaitAsync(Bound);
            await Task.Yield();
        }

        await flood.WaitAsync(Bound);
        Assert.Equal([(object?)(int)NetCode.Success], connects);
        Assert.Equal(1, losses);
        Assert.Equal(Enumerable.Range(0, frames), seen);

        // What was held never passed a cap by more than the bytes read ahead of decoding could bring.
        var pressure = handle.Pressure;
        var readAhead = (ReceivePressure.MaxUndecoded + AsyncTCPSocket.ReadBufferSize) / Frame(0, bodyLength).Length + 1;
        Assert.InRange(pressure.PeakRecords, 1, maxRecords + readAhead);
        Assert.InRange(pressure.PeakBytes, 1, maxBytes + ReceivePressure.MaxUndecoded + AsyncTCPSocket.ReadBufferSize + ((long)readAhead * bodyLength));
        Assert.True(wrongLengths == 0, name + ": " + wrongLengths + " records of the wrong length");
        Assert.Equal((0, 0L), (pressure.Records, pressure.Bytes));
    }

    /// <summary>Frame number <paramref name="seq"/>: its body starts with the number; a long body is zipped.</summary>
    private static byte[] Frame(int seq, int bodyLength)
    {
        var body = new byte[bodyLength];
        BinaryPrimitives.WriteInt32BigEndian(body, seq);
        return bodyLength > 4 ? ServerFrames.Zipped(DataId, body) : ServerFrames.Plain(DataId, body);
    }

    /// <summary>Accepts one client, writes the frames as fast as the socket takes them, then closes.</summary>
    private static async Task Flood(TcpListener listener, int frames, int bodyLength)
    {
        using var client = await listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        var batch = new MemoryStream();
        for (var seq = 0; seq < frames; seq++)
        {
            batch.Write(Frame(seq, bodyLength));
            if (batch.Length >= 64 * 1024 || seq == frames - 1)
            {
                await stream.WriteAsync(batch.GetBuffer().AsMemory(0, (int)batch.Length));
                batch.SetLength(0);
            }
        }

        client.Client.Shutdown(SocketShutdown.Send);
    }
}
