/*
 * Runs AsyncTCPSocket against real loopback listeners and checks what it reports for connecting,
 * receiving, sending, closing and timing out. The socket's three callbacks fill the collections
 * results, losses and chunks, and a test takes items from them through Next, which waits for a
 * bounded time. A test that expects silence first drains the socket, and often waits for the read
 * loop to end, before it asserts that a collection is empty. ConnectOverride and ReadOverride
 * replace the network step where a real peer cannot easily produce the failure. Errors are read
 * back from the log of the session that each test starts.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Base.Net;
using Engine;

namespace Framework.Tests.Net;

public sealed class AsyncTCPSocketTests : IDisposable
{
    /// <summary>
    /// Upper limit for a single wait, so a lost callback fails the test instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly AsyncTCPSocket socket = new() { ItemTimeOut = 2000 };
    /// <summary>
    /// Blocking collections let the test thread wait, with a time limit, for items that the
    /// socket's callbacks add.
    /// </summary>
    private readonly BlockingCollection<NetCode> results = new();
    private readonly BlockingCollection<NetCode> losses = new();
    private readonly BlockingCollection<byte[]> chunks = new();
    /// <summary>
    /// Listeners and accepted peers that Dispose releases after the socket has been closed and
    /// drained.
    /// </summary>
    private readonly List<IDisposable> owned = new();

    /// <summary>
    /// Field initialisers run before this body, so the session is already started when the pool is
    /// set up.
    /// </summary>
    public AsyncTCPSocketTests() => NetBufferPool.Init();

    /// <summary>
    /// The socket goes first and is drained while its peers and the session still exist; ending the
    /// session earlier would take the log away from work still running. The wait is bounded, so a
    /// stuck drain does not block the run.
    /// </summary>
    public void Dispose()
    {
        socket.Close();
        socket.Drain().Wait(Bound);
        foreach (var item in owned)
        {
            item.Dispose();
        }

        session.Dispose();
    }

    /// <summary>
    /// The part after the first "&amp;&amp;" counts only when it is exactly "ipv6": then IPv6 is
    /// chosen, the host is the part before it, and further parts are ignored. With another suffix
    /// the whole text stays the host, so "localhost&amp;&amp;x" is passed on unsplit. Null is
    /// treated as the empty text.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", AddressFamily.InterNetwork, "127.0.0.1")]
    [InlineData("::1&&ipv6", AddressFamily.InterNetworkV6, "::1")]
    [InlineData("game.example&&ipv6", AddressFamily.InterNetworkV6, "game.example")]
    [InlineData("localhost&&x", AddressFamily.InterNetwork, "localhost&&x")]
    [InlineData("localhost&&ipv4", AddressFamily.InterNetwork, "localhost&&ipv4")]
    [InlineData("::1&&ipv6&&more", AddressFamily.InterNetworkV6, "::1")]
    [InlineData("", AddressFamily.InterNetwork, "")]
    [InlineData(null, AddressFamily.InterNetwork, "")]
    public void The_host_text_chooses_the_address_family(string? host, AddressFamily family, string target)
    {
        Assert.Equal((family, target), AsyncTCPSocket.ParseHost(host));
    }

    [Theory]
    [InlineData("127.0.0.1", false)]
    [InlineData("::1&&ipv6", true)]
    public async Task Connects_receives_in_order_and_sends_exactly_the_count(string host, bool ipv6)
    {
        var listener = Listen(ipv6 ? IPAddress.IPv6Loopback : IPAddress.Loopback);
        Connect(host, Port(listener));
        using var peer = await listener.AcceptTcpClientAsync().WaitAsync(Bound);
        Assert.Equal(NetCode.Success, Next(results));
        Assert.True(socket.IsConnected());
        Assert.Equal(ipv6 ? "::1" : "127.0.0.1", socket.Ip);

        // 20000 bytes cross the 8192-byte reads and the pool's 3072-byte pieces, and come out in order.
        var sent = NetTestFrames.Pattern(20000, 1);
        await peer.GetStream().WriteAsync(sent);
        // TCP keeps the order of bytes but not the borders between writes, so chunks are joined
        // until the total is reached, without expecting a certain number of them.
        var received = new List<byte>();
        while (received.Count < sent.Length)
        {
            received.AddRange(Next(chunks));
        }

        Assert.Equal(sent, received);

        // The array holds 100 bytes but the count is 60, so the peer must get the first 60 and
        // have nothing more waiting.
        var outgoing = NetTestFrames.Pattern(100, 2);
        Assert.True(await socket.SendMsg(outgoing, 60).WaitAsync(Bound));
        var got = new byte[60];
        await peer.GetStream().ReadExactlyAsync(got).AsTask().WaitAsync(Bound);
        Assert.Equal(outgoing[..60], got);
        Assert.Equal(0, peer.Available);
        Assert.Empty(losses);
    }

    [Fact]
    public async Task Bytes_arriving_while_the_loop_waits_between_idle_turns_end_the_wait()
    {
        // With an idle wait far beyond the test's bound, only the arrival of bytes can start the next turn.
        socket.IdleWait = (int)TimeSpan.FromMinutes(10).TotalMilliseconds;
        var (_, peer) = await ConnectedPeer();
        await socket.Drain().WaitAsync(Bound);

        // Three rounds show that the loop can be woken again after it has gone back to waiting,
        // not just the first time.
        for (byte round = 1; round <= 3; round++)
        {
            await peer.GetStream().WriteAsync(new[] { round });
            Assert.Equal(new[] { round }, Next(chunks));
        }

        // A send is not held behind the waiting loop either.
        Assert.True(await socket.SendMsg([7], 1).WaitAsync(Bound));
        // The close must end the long idle wait too, otherwise the loss would come only after ten
        // minutes.
        peer.Close();
        Assert.Equal(NetCode.ConnectFalse, Next(losses));
    }

    [Fact]
    public void A_refused_connection_gives_ConnectErr_and_no_client()
    {
        // Nothing listens on the port any more, so the connect is refused rather than left to time
        // out.
        Connect("127.0.0.1", FreePort());
        Assert.Equal(NetCode.ConnectErr, Next(results));
        Assert.False(socket.IsConnected());
        Assert.Contains(session.Engine.Logged(LogKind.Error), line => line.Contains("SocketException"));
        Assert.Equal(0, socket.RunningReadLoops);
    }

    [Fact]
    public async Task A_connect_that_never_completes_times_out_drops_the_client_and_its_late_failure_is_observed()
    {
        // Stands for a connect that hangs until the test fails it by hand. Continuations run
        // asynchronously, so SetException does not run the socket's follow-up inside the test's
        // own call.
        var never = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var unobserved = 0;
        // The event is raised for the whole process, so the message text singles out this test's
        // exception from those of tests running alongside.
        EventHandler<UnobservedTaskExceptionEventArgs> watch = (_, e) =>
        {
            if (e.Exception.InnerException?.Message == "late connect failure")
            {
                Interlocked.Increment(ref unobserved);
            }
        };
        TaskScheduler.UnobservedTaskException += watch;
        try
        {
            socket.ConnectOverride = (_, _, _) => never.Task;
            // Connects directly instead of through the helper because the time-out here is 200 ms,
            // not 5000.
            socket.Connect("127.0.0.1", 1, r => results.Add(r), l => losses.Add(l), (b, n) => chunks.Add(b[..n]), 200);
            Assert.Equal(NetCode.TimeOut, Next(results));
            Assert.False(socket.IsConnected());

            never.SetException(new SocketException((int)SocketError.ConnectionAborted, "late connect failure"));
            // The lambda above captured this variable, so clearing it also drops the closure's
            // reference to the faulted task. While something still refers to the task it cannot be
            // collected, and an unobserved exception would go unnoticed.
            never = null!;
            await socket.Drain().WaitAsync(Bound);
            // An unobserved task exception is raised by a finalizer, so the collection must be
            // followed by a wait for finalizers before the counter means anything.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Assert.Equal(0, unobserved);

            // After the time-out the socket has no client, so sending fails at once with false and
            // a logged line.
            Assert.False(await socket.SendMsg([1, 2, 3], 3).WaitAsync(Bound));
            Assert.Contains(AsyncTCPSocket.SendWithoutSocketText, session.Engine.Logged(LogKind.Error)[^1]);
        }
        finally
        {
            // The event is static and would otherwise keep this handler alive after the test.
            TaskScheduler.UnobservedTaskException -= watch;
        }
    }

    [Fact]
    public async Task The_server_closing_gives_exactly_one_loss_with_ConnectFalse()
    {
        var (_, peer) = await ConnectedPeer();

        peer.Close();
        Assert.Equal(NetCode.ConnectFalse, Next(losses));
        // Next has taken the one expected loss; once the loop has ended, a second one would be in
        // the collection.
        await ReadLoopEnded();
        Assert.Empty(losses);
        Assert.False(socket.IsConnected());
        Assert.Contains(AsyncTCPSocket.NoConnectionOnReceiveText, session.Engine.Logged(LogKind.Error)[0]);
    }

    /// <summary>
    /// Each row gives a replacement read and the start of the error line it must cause: one read
    /// throws, the other returns -1 as its count.
    /// </summary>
    public static TheoryData<string, Func<NetworkStream, Memory<byte>, ValueTask<int>>, string> FailingReads => new()
    {
        { "throws", static (_, _) => ValueTask.FromException<int>(new IOException("read failed on purpose")), AsyncTCPSocket.ReceiveFailedText + "System.IO.IOException: read failed on purpose" },
        { "negative count", static (_, _) => ValueTask.FromResult(-1), AsyncTCPSocket.BadReceiveLengthText + "-1" },
    };

    [Theory]
    [MemberData(nameof(FailingReads))]
    public async Task A_failed_read_gives_exactly_one_loss_with_ReceiveErr(string name, Func<NetworkStream, Memory<byte>, ValueTask<int>> read, string logged)
    {
        _ = name;
        var (_, peer) = await ConnectedPeer();

        // The override is set once the connection stands, and the byte sent afterwards gives the
        // loop something to read. The replacement fails without delivering it, so chunks stays
        // empty.
        socket.ReadOverride = read;
        await peer.GetStream().WriteAsync(new byte[] { 9 });
        Assert.Equal(NetCode.ReceiveErr, Next(losses));
        await ReadLoopEnded();
        // The peer closes after the loop has ended, which must not add a second loss to the
        // ReceiveErr already taken.
        peer.Close();
        await socket.Drain().WaitAsync(Bound);

        Assert.Empty(losses);
        Assert.Empty(chunks);
        Assert.False(socket.IsConnected());
        Assert.StartsWith(logged, session.Engine.Logged(LogKind.Error)[0]);
    }

    [Fact]
    public async Task Close_ends_the_read_loop_without_a_loss()
    {
        var (_, peer) = await ConnectedPeer();

        socket.Close();
        await ReadLoopEnded();

        // The peer sees the client go away; the client reports nothing when the peer then closes too.
        Assert.Equal(0, await peer.GetStream().ReadAsync(new byte[1]).AsTask().WaitAsync(Bound));
        peer.Close();
        await socket.Drain().WaitAsync(Bound);
        Assert.Empty(losses);
        Assert.False(socket.IsConnected());
    }

    [Fact]
    public async Task A_reconnect_while_connected_leaves_exactly_one_read_loop()
    {
        var (listener, first) = await ConnectedPeer();

        Connect("127.0.0.1", Port(listener));
        using var second = await listener.AcceptTcpClientAsync().WaitAsync(Bound);
        Assert.Equal(NetCode.Success, Next(results));
        // The first connection's loop may still be winding down when the new connect reports
        // success, so the count is polled until one is left.
        Assert.True(SpinWait.SpinUntil(() => socket.RunningReadLoops == 1, Bound));

        await second.GetStream().WriteAsync(new byte[] { 42 });
        Assert.Equal(new byte[] { 42 }, Next(chunks));
        await socket.Drain().WaitAsync(Bound);
        Assert.Empty(chunks);
        Assert.Empty(losses);
        // A read of 0 bytes means the other end has closed, so the reconnect really gave up the
        // first connection.
        Assert.Equal(0, await first.GetStream().ReadAsync(new byte[1]).AsTask().WaitAsync(Bound));
    }

    [Fact]
    public async Task A_failed_reconnect_while_connected_reports_its_result_and_no_loss()
    {
        var (_, first) = await ConnectedPeer();

        Connect("127.0.0.1", FreePort());
        Assert.Equal(NetCode.ConnectErr, Next(results));
        // The failed attempt also ends the old connection's loop. Its end was caused by the
        // caller, so it shows up in results alone and not as a loss.
        await ReadLoopEnded();
        await socket.Drain().WaitAsync(Bound);
        Assert.Empty(losses);
    }

    [Fact]
    public async Task Sending_before_any_connection_logs_and_returns_false()
    {
        Assert.False(await socket.SendMsg([1, 2, 3], 3).WaitAsync(Bound));
        Assert.StartsWith(AsyncTCPSocket.SendWithoutSocketText, Assert.Single(session.Engine.Logged(LogKind.Error)));
    }

    /// <summary>
    /// Runs once with a fresh time-out source and once with one that three finished writes have
    /// used before.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public async Task A_write_that_cannot_end_in_time_closes_the_connection_as_one_loss(int earlierWrites)
    {
        // Shortened from 2000 so that the stalled write gives up well inside the test's bound.
        socket.ItemTimeOut = 400;
        var (_, stalled) = await ConnectedPeer();

        // Writes that ended in time leave their time-out source to the next write, which must still be timed.
        for (var i = 0; i < earlierWrites; i++)
        {
            Assert.True(await socket.SendMsg([1, 2, 3], 3).WaitAsync(Bound));
        }

        // The peer never reads, so a write far larger than both socket buffers cannot end.
        var huge = new byte[64 << 20];
        Assert.False(await socket.SendMsg(huge, huge.Length).WaitAsync(Bound));
        Assert.Equal(NetCode.TimeOut, Next(losses));
        await ReadLoopEnded();
        await socket.Drain().WaitAsync(Bound);
        Assert.Empty(losses);
        Assert.False(socket.IsConnected());
        var errors = session.Engine.Logged(LogKind.Error);
        // One stalled write leaves two kinds of error line, one for the failed send and one naming
        // the time-out, yet a single loss.
        Assert.Contains(errors, line => line.StartsWith(AsyncTCPSocket.SendFailedText));
        Assert.Contains(errors, line => line.StartsWith(string.Format(AsyncTCPSocket.SendTimedOutFormat, socket.SendTimeOut)));
    }

    /// <summary>A loopback listener, the socket connected to it, and the peer's end of the connection.</summary>
    private async Task<(TcpListener Listener, TcpClient Peer)> ConnectedPeer()
    {
        // The Success result is consumed here, so the next item a test takes from results belongs
        // to its own later connect. The peer is added to owned, and callers need not dispose it.
        var listener = Listen(IPAddress.Loopback);
        Connect("127.0.0.1", Port(listener));
        var peer = await listener.AcceptTcpClientAsync().WaitAsync(Bound);
        owned.Add(peer);
        Assert.Equal(NetCode.Success, Next(results));
        return (listener, peer);
    }

    /// <summary>
    /// Just the first n bytes of the buffer belong to the chunk; the range copies them into an
    /// array of their own, so the test does not depend on what later happens to b.
    /// </summary>
    private void Connect(string host, int port) =>
        socket.Connect(host, port, r => results.Add(r), l => losses.Add(l), (b, n) => chunks.Add(b[..n]), 5000);

    /// <summary>
    /// Draining alone is not taken as proof that the loop is gone, so its counter is polled as
    /// well.
    /// </summary>
    private async Task ReadLoopEnded()
    {
        await socket.Drain().WaitAsync(Bound);
        Assert.True(SpinWait.SpinUntil(() => socket.RunningReadLoops == 0, Bound), "the read loop did not end");
    }

    private static T Next<T>(BlockingCollection<T> items)
    {
        Assert.True(items.TryTake(out var item, Bound), "nothing arrived in time");
        return item;
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so tests running side by side do not collide; Port
    /// reads the chosen one back.
    /// </summary>
    private TcpListener Listen(IPAddress address)
    {
        var listener = new TcpListener(address, 0);
        listener.Start();
        owned.Add(listener);
        return listener;
    }

    private static int Port(TcpListener listener) => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>
    /// Binds to port 0 to learn a free number, then stops listening so that a connect to it finds
    /// nobody.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = Port(probe);
        probe.Stop();
        return port;
    }
}
