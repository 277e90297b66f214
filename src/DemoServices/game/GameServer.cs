using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace DemoServices;

/// <summary>
/// The demo game server: accepts clients on one TCP port, up to <see cref="GameServerOptions.MaxConnections"/> at
/// once, and speaks the framework's frame protocol with each (see <see cref="GameSession"/> and
/// <see cref="DemoMessageIds"/>). Runs in-process for the tests and the client, or alone from <c>Program</c>.
/// <see cref="Behaviour"/> makes it misbehave on purpose. All members may be called from any thread.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    /// <summary>The longest client frame accepted; a longer one closes its connection.</summary>
    public const int MaxFrameLength = 16 * 1024 * 1024;

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentDictionary<int, GameSession> sessions = new();
    private readonly ConcurrentDictionary<int, Task> sessionTasks = new();
    private readonly BigDataReplies bigData = new();
    private readonly SemaphoreSlim acceptedSignal = new(0);
    private readonly Task acceptLoop;
    private TaskCompletionSource stallEnded = NewSignal();
    private volatile ServerBehaviour behaviour;
    private int nextSessionId;
    private int acceptedCount;
    private int refusedFrames;
    private int refusedConnections;
    private int openCount;
    private int idleClosed;

    private GameServer(TcpListener listener, GameServerOptions options)
    {
        this.listener = listener;
        Options = options;
        EndPoint = (IPEndPoint)listener.LocalEndpoint;
        acceptLoop = AcceptLoopAsync();
    }

    /// <summary>The address and port the server listens on.</summary>
    public IPEndPoint EndPoint { get; }

    /// <summary>The port the server listens on.</summary>
    public int Port => EndPoint.Port;

    /// <summary>The limits the server was started with.</summary>
    public GameServerOptions Options { get; }

    /// <summary>The server's clock in Unix milliseconds, sent in the login and heartbeat replies.</summary>
    public Func<long> Clock { get; set; } = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Where the server reports connections and refused frames; nowhere by default.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Raised on a connection's thread for every frame accepted, before it is answered.</summary>
    public event Action<ClientFrame>? FrameReceived;

    /// <summary>How the server treats its clients from now on.</summary>
    public ServerBehaviour Behaviour
    {
        get => behaviour;
        set
        {
            var was = behaviour;
            behaviour = value;
            if (was == ServerBehaviour.Stall && value != ServerBehaviour.Stall)
            {
                Interlocked.Exchange(ref stallEnded, NewSignal()).TrySetResult();
            }
        }
    }

    /// <summary>Connections accepted since the start.</summary>
    public int AcceptedCount => Volatile.Read(ref acceptedCount);

    /// <summary>Frames refused (impossible length or wrong check word); each closed its connection.</summary>
    public int RefusedFrames => Volatile.Read(ref refusedFrames);

    /// <summary>Clients closed at once because <see cref="GameServerOptions.MaxConnections"/> were open.</summary>
    public int RefusedConnections => Volatile.Read(ref refusedConnections);

    /// <summary>Connections closed because a frame did not come whole within <see cref="GameServerOptions.IdleTimeout"/>.</summary>
    public int IdleClosedCount => Volatile.Read(ref idleClosed);

    /// <summary>The text of the last refusal, or null.</summary>
    public string? LastRefusal { get; private set; }

    /// <summary>The open connections.</summary>
    public IReadOnlyCollection<GameSession> Sessions => sessions.Values.ToArray();

    /// <summary>Session loops that have not ended yet, for tests.</summary>
    internal int RunningSessionTasks => sessionTasks.Count;

    /// <summary>Starts listening with <paramref name="options"/> (the defaults when null); port 0 takes a free port.</summary>
    /// <exception cref="ArgumentException">An option that cannot work (see <see cref="GameServerOptions.Problem"/>).</exception>
    public static GameServer Start(IPAddress address, int port = 0, GameServerOptions? options = null)
    {
        options ??= new GameServerOptions();
        var problem = options.Problem();
        if (problem != null)
        {
            throw new ArgumentException(problem, nameof(options));
        }

        var listener = new TcpListener(address, port);
        listener.Start();
        return new GameServer(listener, options);
    }

    /// <summary>Waits until <paramref name="count"/> connections have been accepted since the start, or the time is up.</summary>
    public async Task<bool> WaitForAcceptedAsync(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (AcceptedCount < count)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !await acceptedSignal.WaitAsync(left).ConfigureAwait(false))
            {
                return AcceptedCount >= count;
            }
        }

        return true;
    }

    /// <summary>Closes every open connection; the listener keeps accepting.</summary>
    public void CloseAllSessions()
    {
        foreach (var session in sessions.Values)
        {
            session.Close();
        }
    }

    /// <summary>Sends the same bytes to every open connection.</summary>
    public async Task BroadcastAsync(ReadOnlyMemory<byte> frames)
    {
        foreach (var session in sessions.Values)
        {
            await session.SendAsync(frames).ConfigureAwait(false);
        }
    }

    /// <summary>Stops listening, closes every connection and waits for their loops to end.</summary>
    public async ValueTask DisposeAsync()
    {
        if (stopping.IsCancellationRequested)
        {
            return;
        }

        stopping.Cancel();
        listener.Stop();
        CloseAllSessions();
        stallEnded.TrySetResult();
        try
        {
            await acceptLoop.ConfigureAwait(false);
            await Task.WhenAll(sessionTasks.Values).WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or TimeoutException or SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>The reply to one client frame, or null for none.</summary>
    internal byte[]? Answer(GameSession session, ClientFrame frame)
    {
        var body = frame.Body;
        switch (frame.MsgId)
        {
            case DemoMessageIds.Login:
            {
                var greeting = ServerFrames.String("welcome " + ServerFrames.ReadString(body, 0));
                var reply = new byte[16 + greeting.Length];
                BinaryPrimitives.WriteInt32BigEndian(reply, 0);
                BinaryPrimitives.WriteInt32BigEndian(reply.AsSpan(4), session.Id);
                BinaryPrimitives.WriteInt64BigEndian(reply.AsSpan(8), Clock());
                greeting.CopyTo(reply, 16);
                return ServerFrames.Plain(DemoMessageIds.LoginReply, reply);
            }

            case DemoMessageIds.Echo:
                return ServerFrames.Plain(DemoMessageIds.EchoReply, body);
            case DemoMessageIds.Heartbeat:
            {
                Span<byte> reply = stackalloc byte[8];
                BinaryPrimitives.WriteInt64BigEndian(reply, Clock());
                return ServerFrames.Plain(DemoMessageIds.HeartbeatReply, reply);
            }

            case DemoMessageIds.BigData:
            {
                var size = body.Length >= 4 ? BinaryPrimitives.ReadInt32BigEndian(body) : 0;
                return bigData.For(Math.Clamp(size, 0, DemoMessageIds.MaxBigData));
            }

            case DemoMessageIds.ScriptQuestion:
                return ScriptAnswer(body);
            default:
                return null;
        }
    }

    /// <summary>The answer to a script question; a missing or unreadable text reads as empty, a missing number as 0.</summary>
    private static byte[] ScriptAnswer(ReadOnlySpan<byte> body)
    {
        var text = ServerFrames.ReadString(body, 0);
        var count = body.Length >= 2 ? BinaryPrimitives.ReadInt16BigEndian(body) : -1;
        var number = count >= 0 && body.Length >= 2 + count + 4 ? BinaryPrimitives.ReadInt32BigEndian(body[(2 + count)..]) : 0;
        var answer = ServerFrames.String("answered: " + text);
        var reply = new byte[answer.Length + 4];
        answer.CopyTo(reply, 0);
        BinaryPrimitives.WriteInt32BigEndian(reply.AsSpan(answer.Length), unchecked(number * 2));
        return ServerFrames.Plain(DemoMessageIds.ScriptAnswer, reply);
    }

    internal void Announce(ClientFrame frame)
    {
        try
        {
            FrameReceived?.Invoke(frame);
        }
        catch (Exception ex)
        {
            Log?.Invoke("frame listener failed: " + ex);
        }
    }

    internal void Refuse(GameSession session, string why)
    {
        Interlocked.Increment(ref refusedFrames);
        LastRefusal = why;
        Log?.Invoke("session " + session.Id + ": " + why + "; closing");
    }

    internal void IdleClosed(GameSession session)
    {
        Interlocked.Increment(ref idleClosed);
        Log?.Invoke("session " + session.Id + ": no whole frame within " + Options.IdleTimeout.TotalSeconds + " s; closing");
    }

    internal void Forget(GameSession session)
    {
        if (sessions.TryRemove(session.Id, out _))
        {
            Interlocked.Decrement(ref openCount);
            Log?.Invoke("session " + session.Id + " closed");
        }
    }

    internal Task WhileStalledAsync(CancellationToken token)
    {
        if (behaviour != ServerBehaviour.Stall)
        {
            return Task.CompletedTask;
        }

        return WaitStallAsync(token);
    }

    private async Task WaitStallAsync(CancellationToken token)
    {
        while (true)
        {
            // Take the signal before looking at the behaviour, so a change in between still wakes this wait.
            var ended = Volatile.Read(ref stallEnded).Task;
            if (behaviour != ServerBehaviour.Stall || token.IsCancellationRequested || stopping.IsCancellationRequested)
            {
                return;
            }

            await ended.WaitAsync(token).ConfigureAwait(false);
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                var seam = Options.AcceptOverride;
                client = await (seam != null ? seam(listener, stopping.Token) : listener.AcceptTcpClientAsync(stopping.Token)).ConfigureAwait(false);
            }
            catch (Exception ex) when (stopping.IsCancellationRequested || ex is ObjectDisposedException)
            {
                break;
            }
            catch (SocketException ex) when (ex.SocketErrorCode is SocketError.ConnectionAborted or SocketError.ConnectionReset)
            {
                // A client that gave up while it waited to be accepted; the others are still served.
                continue;
            }
            catch (Exception ex)
            {
                // Out of descriptors, or any other failure of one accept: the listener is still there, so wait a
                // little for connections to end and accept again.
                Log?.Invoke("accept failed: " + ex.Message + "; accepting again in " + Options.AcceptRetryDelay.TotalMilliseconds + " ms");
                try
                {
                    await Task.Delay(Options.AcceptRetryDelay, Options.Time, stopping.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    break;
                }

                continue;
            }

            if (Interlocked.Increment(ref openCount) > Options.MaxConnections)
            {
                Interlocked.Decrement(ref openCount);
                Interlocked.Increment(ref refusedConnections);
                Log?.Invoke("refused a client: " + Options.MaxConnections + " connections are open");
                Refuse(client);
                continue;
            }

            GameSession session;
            try
            {
                session = new GameSession(this, client, Interlocked.Increment(ref nextSessionId));
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                // Reset between accept and set-up: drop this client only.
                Interlocked.Decrement(ref openCount);
                Log?.Invoke("a client left before its session was set up: " + ex.Message);
                client.Dispose();
                continue;
            }

            sessions[session.Id] = session;
            Interlocked.Increment(ref acceptedCount);
            acceptedSignal.Release();
            Log?.Invoke("session " + session.Id + " from " + session.RemoteEndPoint);
            Track(session);
        }
    }

    /// <summary>Closes a client beyond the cap with a reset, so the refusal holds no resource of the server's.</summary>
    private static void Refuse(TcpClient client)
    {
        try
        {
            client.Client.LingerState = new LingerOption(true, 0);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Gone already; closing is all that is left.
        }

        client.Dispose();
    }

    /// <summary>Keeps the session's loop until it ends, so disposal can wait for it and nothing is kept afterwards.</summary>
    private void Track(GameSession session)
    {
        var task = Task.Run(session.RunAsync);
        sessionTasks[session.Id] = task;

        // Added after the entry, so a loop that has already ended is still taken out.
        var id = session.Id;
        task.ContinueWith(
            _ => sessionTasks.TryRemove(id, out Task? _),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
