/*
 * Starts a GameServer with limits chosen by each test and talks to it over real loopback sockets,
 * with frames built byte by byte. Connect opens a client and keeps it for disposal, ClientFrame
 * and WriteHeader make what it sends, and ReadFrame and IsClosedByPeer observe the server's
 * reaction. Since the server works on its own tasks, tests wait for a state with Until or
 * WaitForAcceptedAsync before they judge it. Only the idle time-out test uses a fake clock; waits
 * are limited in real time by Bound.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using Base;
using Base.Net;
using DemoServices;
using Engine;
using Microsoft.Extensions.Time.Testing;

namespace Framework.Tests.DemoServices;

/// <summary>The demo game server against hostile clients: floods, slow senders, huge declared frames, failing accepts.</summary>
public sealed class GameServerHardeningTests : IAsyncLifetime
{
    /// <summary>
    /// A limit in real time, even where the server runs on a fake clock. It only has to be long
    /// enough for a slow machine, as a passing test goes on as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Holds the clients made by Connect, so that they stay open during the test and are disposed
    /// at its end.
    /// </summary>
    private readonly List<TcpClient> clients = new();
    private HeadlessSession engine = null!;
    /// <summary>
    /// Stays null in a test whose options are refused, so DisposeAsync has to check it.
    /// </summary>
    private GameServer? server;

    public Task InitializeAsync()
    {
        FrameworkReset.All();
        engine = HeadlessSession.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Clients go first, then the server, and the framework state is reset before the engine
        // session ends.
        foreach (var client in clients)
        {
            client.Dispose();
        }

        if (server != null)
        {
            await server.DisposeAsync();
        }

        FrameworkReset.All();
        engine.Dispose();
    }

    [Fact]
    public async Task A_flood_past_the_cap_is_refused_at_once_silent_clients_time_out_and_the_probe_then_logs_in()
    {
        var time = new FakeTimeProvider();
        server = GameServer.Start(IPAddress.Loopback, 0, new GameServerOptions { MaxConnections = 4, IdleTimeout = TimeSpan.FromSeconds(10), Time = time });

        var silent = await ConnectMany(3);
        var talker = await Connect();
        // The four clients must hold their places before the flood starts, or a later client could
        // take one of them.
        Assert.True(await server.WaitForAcceptedAsync(4, Bound));
        await talker.GetStream().WriteAsync(ClientFrame(1, DemoMessageIds.Echo, [1, 2, 3]));
        // A reply has an 8-byte header in front of the echoed body.
        Assert.Equal(8 + 3, (await ReadFrame(talker)).Length);

        // Beyond the cap every client is closed before anything is read from it.
        for (var i = 0; i < 20; i++)
        {
            Assert.True(await RefusedOrClosed(), "a client beyond the cap was kept open");
        }

        Assert.True(await Until(() => server.RefusedConnections == 20));
        Assert.Equal(4, server.Sessions.Count);

        // One silent client starts a frame and never ends it; the talker has finished its frame and may rest.
        await silent[0].GetStream().WriteAsync(ClientFrame(1, DemoMessageIds.Echo, [9])[..10]);
        // One second past the 10-second limit. The fake clock makes this immediate.
        time.Advance(TimeSpan.FromSeconds(11));
        foreach (var client in silent)
        {
            Assert.True(await IsClosedByPeer(client), "a client without a whole frame was kept past the time-out");
        }

        Assert.Equal(3, server.IdleClosedCount);
        Assert.Single(server.Sessions);

        // A frame once begun must end within the time-out too.
        await talker.GetStream().WriteAsync(ClientFrame(2, DemoMessageIds.Echo, [4])[..5]);
        // The server must have read the five bytes before the clock moves, otherwise the frame
        // would begin only after the jump and its time would not be up.
        Assert.True(await Until(() => server.Sessions.Single().HeldBytes > 0));
        time.Advance(TimeSpan.FromSeconds(11));
        Assert.True(await IsClosedByPeer(talker));

        var output = new StringWriter();
        // RunAsync returns null on success. A login now also shows that timed-out clients have
        // given their places back.
        Assert.Null(await NetProbe.RunAsync("127.0.0.1", server.Port, output, Bound));
    }

    [Fact]
    public async Task Accept_failures_are_logged_and_the_loop_accepts_again()
    {
        var failures = 0;
        server = GameServer.Start(IPAddress.Loopback, 0, new GameServerOptions
        {
            AcceptRetryDelay = TimeSpan.FromMilliseconds(1),
            AcceptOverride = (listener, token) => Interlocked.Increment(ref failures) <= 3
                ? ValueTask.FromException<TcpClient>(new SocketException((int)SocketError.TooManyOpenSockets))
                : listener.AcceptTcpClientAsync(token),
        });

        var output = new StringWriter();
        Assert.Null(await NetProbe.RunAsync("127.0.0.1", server.Port, output, Bound));
        Assert.True(Volatile.Read(ref failures) > 3);
    }

    [Fact]
    public async Task A_declared_length_costs_nothing_until_its_bytes_arrive()
    {
        server = GameServer.Start(IPAddress.Loopback);
        var hostile = await ConnectMany(10);
        foreach (var client in hostile)
        {
            // A valid header declaring the largest frame, then a few body bytes and silence.
            var start = new byte[20 + 100];
            // The declared length is the largest allowed, though only 120 bytes are sent.
            WriteHeader(start, 1, DemoMessageIds.Echo, GameServer.MaxFrameLength);
            await client.GetStream().WriteAsync(start);
        }

        // More than 20 held bytes means that the header is complete and the body has begun, so the
        // memory for the body has already been reserved when it is measured.
        Assert.True(await Until(() => server.Sessions.Count == 10 && server.Sessions.All(s => s.HeldBytes > 20)));
        // The upper limit is the header plus one first chunk. Reserving the declared length at
        // once would exceed it.
        Assert.All(server.Sessions, s => Assert.InRange(s.HeldBytes, 21, 20 + GameSession.FirstBodyChunk));
    }

    /// <summary>
    /// The frame is 300,020 bytes long. It fits under 1,048,576 and is echoed, but not under
    /// 100,000.
    /// </summary>
    [Theory]
    [InlineData(300_000, 1 << 20, true)]
    [InlineData(300_000, 100_000, false)]
    public async Task A_body_grows_as_it_arrives_up_to_the_connection_cap(int bodyLength, int cap, bool answered)
    {
        server = GameServer.Start(IPAddress.Loopback, 0, new GameServerOptions { MaxPendingBytes = cap });
        var client = await Connect();
        var body = new byte[bodyLength];
        new Random(5).NextBytes(body);
        var frame = ClientFrame(1, DemoMessageIds.Echo, body);
        // Makes seven writes, six of 50,000 bytes and one of 20, so the body arrives in pieces and
        // the server's buffer has to grow.
        var allWritten = await WriteInChunks(client, frame, 50_000);

        if (answered)
        {
            Assert.True(allWritten);
            Assert.Equal(body, (await ReadFrame(client))[8..]);
            Assert.Equal(0, server.RefusedFrames);
        }
        else
        {
            // The server refuses at the header, so it may close while the rest is still being written.
            Assert.True(!allWritten || await IsClosedByPeer(client));
            Assert.Equal(1, server.RefusedFrames);
            Assert.Contains("more than a connection may hold", server.LastRefusal);
        }
    }

    [Fact]
    public async Task Ended_sessions_leave_nothing_behind()
    {
        server = GameServer.Start(IPAddress.Loopback);
        for (var i = 0; i < 30; i++)
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, server.Port);
            // Waits until the server has taken this client before the end of the loop body closes
            // it, so that 30 real sessions start and end.
            Assert.True(await server.WaitForAcceptedAsync(i + 1, Bound));
        }

        Assert.True(await Until(() => server.RunningSessionTasks == 0 && server.Sessions.Count == 0), "session tasks kept: " + server.RunningSessionTasks);
    }

    /// <summary>
    /// The request body is the wanted size as a big-endian integer. The reply has an 8-byte header
    /// and then a ZIP archive, whose first entry holds the pattern; size 0 must still give a valid
    /// archive with an empty entry.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(251 * 256)]
    [InlineData(300_001)]
    public void The_big_data_reply_is_built_once_per_size_and_holds_the_pattern(int size)
    {
        server = GameServer.Start(IPAddress.Loopback);
        var request = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(request, size);
        // The length 24 is the 20-byte header plus the 4-byte body. Inside this namespace a bare
        // DemoServices would mean Framework.Tests.DemoServices, so the name needs global::.
        var frame = new global::DemoServices.ClientFrame(1, 24, 0, 0, 0, DemoMessageIds.BigData, request);

        var first = server.Answer(null!, frame)!;
        // Same compares references, so the second call must return the very array built by the
        // first, not an equal one.
        Assert.Same(first, server.Answer(null!, frame));

        // The length is written as a negative number and counts the header as well.
        Assert.Equal(-first.Length, BinaryPrimitives.ReadInt32BigEndian(first));
        using var archive = new ZipArchive(new MemoryStream(first, 8, first.Length - 8));
        using var entry = archive.Entries[0].Open();
        var body = new MemoryStream();
        entry.CopyTo(body);
        Assert.Equal(Enumerable.Range(0, size).Select(DemoMessageIds.BigDataByte), body.ToArray());
    }

    /// <summary>
    /// Each row breaks one limit and keeps the others valid. The smallest memory cap is one frame
    /// header, 20 bytes, so 19 is the nearest value that fails.
    /// </summary>
    [Theory]
    [InlineData(0, 30, 1024, "the connection cap must be at least 1, not 0")]
    [InlineData(4, 0, 1024, "the idle time-out must be longer than zero")]
    [InlineData(4, 30, 19, "the memory cap of a connection must be at least 20 bytes, not 19")]
    public void Limits_that_cannot_work_are_refused_at_the_start(int maxConnections, int idleSeconds, int maxPendingBytes, string problem)
    {
        var options = new GameServerOptions { MaxConnections = maxConnections, IdleTimeout = TimeSpan.FromSeconds(idleSeconds), MaxPendingBytes = maxPendingBytes };
        Assert.StartsWith(problem, Assert.Throws<ArgumentException>(() => GameServer.Start(IPAddress.Loopback, 0, options)).Message);
    }

    /// <summary>A client frame with the check word of the connection's <paramref name="number"/>th frame.</summary>
    private static byte[] ClientFrame(int number, int msgId, byte[] body)
    {
        var frame = new byte[20 + body.Length];
        WriteHeader(frame, number, msgId, frame.Length);
        body.CopyTo(frame, 20);
        return frame;
    }

    /// <summary>
    /// The length is at byte 0, the check word at 12 and the message id at 16, all big-endian;
    /// bytes 4 to 11 stay zero. The check word combines the length with the frame's number, so
    /// numbers must go up by one from 1 on each connection. The length is a separate argument so
    /// that a test can declare more than it sends.
    /// </summary>
    private static void WriteHeader(byte[] frame, int number, int msgId, int length)
    {
        var order = unchecked(MessageCoder.MagicNumber + number);
        BinaryPrimitives.WriteInt32BigEndian(frame, length);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(12), length ^ order ^ MessageCoder.CheckMask);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(16), msgId);
    }

    private static async Task<byte[]> ReadFrame(TcpClient client)
    {
        var stream = client.GetStream();
        var header = new byte[8];
        await stream.ReadExactlyAsync(header).AsTask().WaitAsync(Bound);
        // The sign is dropped because compressed replies carry a negative length. The length
        // includes the 8 bytes already read, so only the rest is read below.
        var frame = new byte[Math.Abs(BinaryPrimitives.ReadInt32BigEndian(header))];
        header.CopyTo(frame, 0);
        await stream.ReadExactlyAsync(frame.AsMemory(8)).AsTask().WaitAsync(Bound);
        return frame;
    }

    /// <summary>
    /// Writes the bytes in chunks; false when the server closed the connection meanwhile (a reset or a broken pipe),
    /// which only a refusing server does.
    /// </summary>
    private static async Task<bool> WriteInChunks(TcpClient client, byte[] bytes, int chunk)
    {
        try
        {
            for (var at = 0; at < bytes.Length; at += chunk)
            {
                await client.GetStream().WriteAsync(bytes.AsMemory(at, Math.Min(chunk, bytes.Length - at))).AsTask().WaitAsync(Bound);
            }

            return true;
        }
        catch (IOException ex) when (ex.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown })
        {
            return false;
        }
    }

    /// <summary>True when the server closes the connection (an end of stream or a reset) within the bound.</summary>
    private static async Task<bool> IsClosedByPeer(TcpClient client)
    {
        try
        {
            var buffer = new byte[1];
            // A read of 0 bytes is the normal end of a stream. If the server sends data instead,
            // one byte is lost and the answer is false, so use this only when no more replies are
            // expected.
            return await client.GetStream().ReadAsync(buffer).AsTask().WaitAsync(Bound) == 0;
        }
        catch (IOException)
        {
            return true;
        }
        catch (TimeoutException)
        {
            // The wait has ended but the read itself is still pending, so the client should not be
            // read again afterwards.
            return false;
        }
    }

    /// <summary>Connects a new client and tells whether the server closed it (possibly while it still connected).</summary>
    private async Task<bool> RefusedOrClosed()
    {
        TcpClient client;
        try
        {
            client = await Connect();
        }
        catch (SocketException)
        {
            return true;
        }

        return await IsClosedByPeer(client);
    }

    private static async Task<bool> Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Bound;
        // The condition is checked before the deadline, so it runs at least once and one that
        // already holds returns without a delay.
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            await Task.Delay(5);
        }

        return true;
    }

    private async Task<TcpClient> Connect()
    {
        var client = new TcpClient();
        // Added before connecting, so that a client whose connection fails is disposed too.
        clients.Add(client);
        await client.ConnectAsync(IPAddress.Loopback, server!.Port);
        return client;
    }

    private async Task<List<TcpClient>> ConnectMany(int count)
    {
        var made = new List<TcpClient>();
        for (var i = 0; i < count; i++)
        {
            // Connects one after another, so a place in the list matches the order of connecting.
            made.Add(await Connect());
        }

        return made;
    }
}
