using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Base.Net;

namespace DemoServices;

/// <summary>
/// One client connection of the game server. Reads client frames (i32 length | i64 client time | i32 check |
/// i32 msgId | body), proves each check word against the order the connection has reached, answers the demo
/// messages, and closes the connection on a frame it cannot accept. A body is read as it arrives, its buffer
/// growing with it, so a frame's declared length costs nothing before its bytes come; a connection that takes longer
/// than <see cref="GameServerOptions.IdleTimeout"/> for its first frame, or for any frame once begun, is closed.
/// Writes are serialised, so replies and pushes from other threads never interleave.
/// </summary>
public sealed class GameSession
{
    internal const int ClientHeaderLength = 20;

    /// <summary>The first buffer of a body longer than this is this long; it doubles as the bytes arrive.</summary>
    internal const int FirstBodyChunk = 64 * 1024;

    private static readonly byte[] GarbageBytes = [0, 0, 0, 3, 0xDE, 0xAD, 0xBE, 0xEF, 1, 2, 3, 4, 5, 6, 7, 8];

    private readonly GameServer server;
    private readonly TcpClient client;
    private readonly NetworkStream stream;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly CancellationTokenSource closing = new();
    private readonly ITimer idleTimer;
    private int framesReceived;
    private int closed;
    private int heldBytes;

    internal GameSession(GameServer server, TcpClient client, int id)
    {
        this.server = server;
        this.client = client;
        Id = id;
        client.NoDelay = true;
        stream = client.GetStream();
        RemoteEndPoint = (IPEndPoint?)client.Client.RemoteEndPoint;

        // Armed from the accept: the first frame must be complete within the time-out.
        idleTimer = server.Options.Time.CreateTimer(static state => ((GameSession)state!).OnIdle(), this, server.Options.IdleTimeout, Timeout.InfiniteTimeSpan);
    }

    /// <summary>The connection's number, counted from 1 per server.</summary>
    public int Id { get; }

    /// <summary>The client's address.</summary>
    public IPEndPoint? RemoteEndPoint { get; }

    /// <summary>Frames accepted on this connection.</summary>
    public int FramesReceived => Volatile.Read(ref framesReceived);

    /// <summary>Bytes held now for the frame being read: the header and the body buffer so far.</summary>
    public int HeldBytes => Volatile.Read(ref heldBytes);

    /// <summary>True once the connection is closed.</summary>
    public bool IsClosed => Volatile.Read(ref closed) != 0;

    /// <summary>Writes whole frames to this client, in order, as one write.</summary>
    public async Task SendAsync(ReadOnlyMemory<byte> bytes)
    {
        await writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            await stream.WriteAsync(bytes, closing.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or OperationCanceledException or SocketException)
        {
            Close();
        }
        finally
        {
            writeGate.Release();
        }
    }

    /// <summary>Closes the connection; the client sees the peer go away.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
        {
            return;
        }

        try
        {
            closing.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }

        idleTimer.Dispose();
        client.Close();
        server.Forget(this);
    }

    internal async Task RunAsync()
    {
        var header = new byte[ClientHeaderLength];
        var order = MessageCoder.MagicNumber;
        var token = closing.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                await server.WhileStalledAsync(token).ConfigureAwait(false);
                if (!await ReadHeaderAsync(header, token).ConfigureAwait(false))
                {
                    break;
                }

                // A stall that began while this read was waiting holds the rest of the frame unread.
                await server.WhileStalledAsync(token).ConfigureAwait(false);
                var length = BinaryPrimitives.ReadInt32BigEndian(header);
                var clientTime = BinaryPrimitives.ReadInt64BigEndian(header.AsSpan(4));
                var check = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(12));
                var msgId = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(16));
                if (length < ClientHeaderLength || length > GameServer.MaxFrameLength)
                {
                    server.Refuse(this, "impossible frame length " + length);
                    break;
                }

                if (length > server.Options.MaxPendingBytes)
                {
                    server.Refuse(this, "frame length " + length + " is more than a connection may hold (" + server.Options.MaxPendingBytes + ")");
                    break;
                }

                order = unchecked(order + 1);
                if (check != (length ^ order ^ MessageCoder.CheckMask))
                {
                    server.Refuse(this, "check word " + check + " does not prove order " + order);
                    break;
                }

                var body = await ReadBodyAsync(length - ClientHeaderLength, token).ConfigureAwait(false);
                if (body == null)
                {
                    break;
                }

                // Whole: the connection may rest until its next frame begins.
                idleTimer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
                Volatile.Write(ref heldBytes, 0);
                Interlocked.Increment(ref framesReceived);
                var frame = new ClientFrame(Id, length, clientTime, check, order, msgId, body);
                server.Announce(frame);
                var reply = server.Answer(this, frame);
                if (reply != null)
                {
                    await ReplyAsync(reply).ConfigureAwait(false);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or OperationCanceledException or SocketException)
        {
            // The client went away or the server closed the connection.
        }
        finally
        {
            Close();
        }
    }

    private async Task ReplyAsync(byte[] frame)
    {
        switch (server.Behaviour)
        {
            case ServerBehaviour.CloseMidFrame:
                await SendAsync(frame.AsMemory(0, Math.Max(1, frame.Length / 2))).ConfigureAwait(false);
                Close();
                break;
            case ServerBehaviour.Garbage:
                await SendAsync(GarbageBytes).ConfigureAwait(false);
                break;
            default:
                await SendAsync(frame).ConfigureAwait(false);
                break;
        }
    }

    /// <summary>Reads a frame header; its first byte starts the frame's time-out when no frame is under way. False at the end of the stream.</summary>
    private async Task<bool> ReadHeaderAsync(byte[] header, CancellationToken token)
    {
        var n = await stream.ReadAsync(header, token).ConfigureAwait(false);
        if (n == 0)
        {
            return false;
        }

        if (FramesReceived > 0)
        {
            idleTimer.Change(server.Options.IdleTimeout, Timeout.InfiniteTimeSpan);
        }

        Volatile.Write(ref heldBytes, ClientHeaderLength);
        return await ReadExactlyOrEndAsync(header, n, header.Length, token).ConfigureAwait(false);
    }

    /// <summary>
    /// Reads a body of <paramref name="length"/> bytes into a buffer that grows, doubling, as its bytes arrive, and
    /// ends exactly <paramref name="length"/> long. Null at the end of the stream.
    /// </summary>
    private async Task<byte[]?> ReadBodyAsync(int length, CancellationToken token)
    {
        var body = new byte[Math.Min(length, FirstBodyChunk)];
        var read = 0;
        while (true)
        {
            Volatile.Write(ref heldBytes, ClientHeaderLength + body.Length);
            if (!await ReadExactlyOrEndAsync(body, read, body.Length, token).ConfigureAwait(false))
            {
                return null;
            }

            if (body.Length == length)
            {
                return body;
            }

            read = body.Length;
            var grown = new byte[(int)Math.Min((long)body.Length * 2, length)];
            body.CopyTo(grown, 0);
            body = grown;
        }
    }

    private async Task<bool> ReadExactlyOrEndAsync(byte[] buffer, int read, int end, CancellationToken token)
    {
        while (read < end)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(read, end - read), token).ConfigureAwait(false);
            if (n == 0)
            {
                return false;
            }

            read += n;
        }

        return true;
    }

    private void OnIdle()
    {
        if (!IsClosed)
        {
            server.IdleClosed(this);
            Close();
        }
    }
}
