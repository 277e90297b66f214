/*
 * Answers client frames over loopback TCP with reframed copies of their bodies. The constructor
 * starts listening and hands accepting to a background thread, which starts one Echo thread per
 * connection. The accepted list is shared between the accept thread and Dispose, hence its lock.
 * Dispose ends the blocked threads by closing what they wait on: the listener first, then the
 * sockets.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Benchmarks;

/// <summary>
/// A loopback echo server for the channel benchmarks that allocates nothing per frame, so the measured allocations
/// are the client's: one blocking thread per connection turns every client frame (20-byte header) into a server
/// frame (8-byte header) with the same id and body.
/// </summary>
internal sealed class BenchEchoServer : IDisposable
{
    private const int clientHeader = 20;
    private const int serverHeader = 8;

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> accepted = new();
    private readonly Thread acceptThread;

    public BenchEchoServer()
    {
        listener.Start();
        acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "bench echo accept" };
        acceptThread.Start();
    }

    /// <summary>
    /// Readable once the constructor has started the listener, which replaces the requested port 0
    /// with the real one.
    /// </summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public void Dispose()
    {
        listener.Stop();
        lock (accepted)
        {
            foreach (var socket in accepted)
            {
                socket.Dispose();
            }
        }
    }

    private void AcceptLoop()
    {
        while (true)
        {
            Socket socket;
            try
            {
                // Blocks until a client connects; stopping the listener makes it throw, which is
                // how this loop ends.
                socket = listener.AcceptSocket();
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // Turns off Nagle's algorithm, so small answers are not held back waiting for
            // acknowledgements.
            socket.NoDelay = true;
            lock (accepted)
            {
                accepted.Add(socket);
            }

            new Thread(() => Echo(socket)) { IsBackground = true, Name = "bench echo session" }.Start();
        }
    }

    private static void Echo(Socket socket)
    {
        // Both buffers live as long as the connection, and input's size is also the largest frame
        // accepted, 1 MiB.
        var input = new byte[1 << 20];
        var output = new byte[1 << 20];
        var held = 0;
        try
        {
            while (true)
            {
                // Appends behind the unfinished frame kept from the last pass. There is room left,
                // because a full buffer holds at least one whole frame and that has been consumed.
                var n = socket.Receive(input, held, input.Length - held, SocketFlags.None);
                if (n <= 0)
                {
                    return;
                }

                held += n;
                var p = 0;
                var o = 0;
                while (held - p >= clientHeader)
                {
                    // The length counts the header too, so a value below 20 or above the buffer
                    // size ends the session.
                    var length = BinaryPrimitives.ReadInt32BigEndian(input.AsSpan(p));
                    if (length < clientHeader || length > input.Length)
                    {
                        return;
                    }

                    if (held - p < length)
                    {
                        break;
                    }

                    var body = length - clientHeader;
                    BinaryPrimitives.WriteInt32BigEndian(output.AsSpan(o), serverHeader + body);
                    // The id moves from byte 16 of the client frame to byte 4 of the answer. A
                    // 120-byte frame has a 100-byte body and gives a 108-byte answer, so the
                    // answers to one pass always fit in output.
                    BinaryPrimitives.WriteInt32BigEndian(output.AsSpan(o + 4), BinaryPrimitives.ReadInt32BigEndian(input.AsSpan(p + 16)));
                    input.AsSpan(p + clientHeader, body).CopyTo(output.AsSpan(o + serverHeader));
                    o += serverHeader + body;
                    p += length;
                }

                // Moves the incomplete tail to the front so the next Receive can complete it;
                // CopyTo handles the overlap.
                input.AsSpan(p, held - p).CopyTo(input);
                held -= p;
                for (var sent = 0; sent < o;)
                {
                    // Send may take fewer bytes than asked, so it repeats until the whole batch is
                    // out.
                    sent += socket.Send(output, sent, o - sent, SocketFlags.None);
                }
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }
    }
}
