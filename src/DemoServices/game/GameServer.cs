using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace DemoServices;

/// <summary>
/// The demo game server: accepts any number of clients on one TCP port and speaks the framework's frame
/// protocol with each (see <see cref="GameSession"/> and <see cref="DemoMessageIds"/>). Runs in-process for the
/// tests and the client, or alone from <c>Program</c>. <see cref="Behaviour"/> makes it misbehave on purpose.
/// All members may be called from any thread.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    /// <summary>The longest client frame accepted; a longer one closes its connection.</summary>
    public const int MaxFrameLength = 16 * 1024 * 1024;

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentDictionary<int, GameSession> sessions = new();
    private readonly ConcurrentBag<Task> sessionTasks = new();
    private readonly SemaphoreSlim acceptedSignal = new(0);
    private readonly Task acceptLoop;
    private TaskCompletionSource stallEnded = NewSignal();
    private volatile ServerBehaviour behaviour;
    private int nextSessionId;
    private int acceptedCount;
    private int refusedFrames;

    private GameServer(TcpListener listener)
    {
        this.listener = listener;
        EndPoint = (IPEndPoint)listener.LocalEndpoint;
        acceptLoop = AcceptLoopAsync();
    }

    /// <summary>The address and port the server listens on.</summary>
    public IPEndPoint EndPoint { get; }

    /// <summary>The port the server listens on.</summary>
    public int Port => EndPoint.Port;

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

    /// <summary>The text of the last refusal, or null.</summary>
    public string? LastRefusal { get; private set; }

    /// <summary>The open connections.</summary>
    public IReadOnlyCollection<GameSession> Sessions => sessions.Values.ToArray();

    /// <summary>Starts listening; port 0 takes a free port.</summary>
    public static GameServer Start(IPAddress address, int port = 0)
    {
        var listener = new TcpListener(address, port);
        listener.Start();
        return new GameServer(listener);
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
            await Task.WhenAll(sessionTasks).WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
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
                size = Math.Clamp(size, 0, DemoMessageIds.MaxBigData);
                var data = new byte[size];
                for (var i = 0; i < size; i++)
                {
                    data[i] = DemoMessageIds.BigDataByte(i);
                }

                return ServerFrames.Zipped(DemoMessageIds.BigDataReply, data);
            }

            default:
                return null;
        }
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

    internal void Forget(GameSession session)
    {
        if (sessions.TryRemove(session.Id, out _))
        {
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
                client = await listener.AcceptTcpClientAsync(stopping.Token).ConfigureAwait(false);
            }
            catch (SocketException ex) when (!stopping.IsCancellationRequested
                && ex.SocketErrorCode is SocketError.ConnectionAborted or SocketError.ConnectionReset)
            {
                // A client that gave up while it waited to be accepted; the others are still served.
                continue;
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                break;
            }

            GameSession session;
            try
            {
                session = new GameSession(this, client, Interlocked.Increment(ref nextSessionId));
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                // Reset between accept and set-up: drop this client only.
                Log?.Invoke("a client left before its session was set up: " + ex.Message);
                client.Dispose();
                continue;
            }

            sessions[session.Id] = session;
            Interlocked.Increment(ref acceptedCount);
            acceptedSignal.Release();
            Log?.Invoke("session " + session.Id + " from " + session.RemoteEndPoint);
            sessionTasks.Add(Task.Run(session.RunAsync));
        }
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
