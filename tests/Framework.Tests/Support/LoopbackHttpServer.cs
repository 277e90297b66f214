using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Framework.Tests;

/// <summary>How the loopback server answers one path.</summary>
/// <param name="Body">The full body.</param>
/// <param name="DeclareLength">Send Content-Length (else the body ends when the connection closes, or with the last chunk).</param>
/// <param name="Chunked">Send the body in chunks.</param>
/// <param name="CutAfter">Close the connection after this many body bytes, without ending the body properly.</param>
/// <param name="HeadLength">Answer HEAD with the Content-Length.</param>
/// <param name="Silent">Send nothing at all and keep the connection open until the server goes.</param>
/// <param name="HoldAfter">Send the head and this many body bytes, then keep the connection open until the server goes.</param>
/// <param name="Echo">Answer with the request's body in place of <paramref name="Body"/>.</param>
/// <param name="Release">Answer only once this task has ended.</param>
/// <param name="PieceDelayMs">Wait this long before each 16 KiB piece of the body after the first, so the body trickles.</param>
internal sealed record HttpRoute(byte[] Body, int Status = 200, bool DeclareLength = true, bool Chunked = false, int? CutAfter = null, bool HeadLength = true,
    bool Silent = false, int? HoldAfter = null, bool Echo = false, Task? Release = null, int PieceDelayMs = 0);

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 over a raw listener, so tests control exactly what goes on the wire:
/// declared lengths, chunks, and connections closed early. Every answer closes its connection.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, HttpRoute> routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private readonly Task accepting;

    public LoopbackHttpServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        accepting = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>"METHOD /path" of every request, in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>The bodies of requests that declared a length, in arrival order.</summary>
    public ConcurrentQueue<byte[]> Bodies { get; } = new();

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    public void Map(string path, HttpRoute route) => routes[path] = route;

    /// <summary>Routes match the request's path without its query.</summary>
    public bool IgnoreQuery { get; set; }

    /// <summary>Maps every file under the folder to its path below it ("/" + relative path).</summary>
    public void MapFolder(string folder)
    {
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            Map("/" + Path.GetRelativePath(folder, file).Replace('\\', '/'), new HttpRoute(File.ReadAllBytes(file)));
        }
    }

    /// <summary>A port on which nothing listens.</summary>
    public static int UnusedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => Serve(socket));
        }
    }

    private async Task Serve(Socket socket)
    {
        using (socket)
        {
            try
            {
                var head = await ReadHead(socket);
                if (head == null)
                {
                    return;
                }

                var parts = head[..head.IndexOf('\r')].Split(' ', 3);
                var method = parts[0];
                var path = parts.Length > 1 ? parts[1] : "/";
                var body = await ReadBody(socket, head);
                if (body != null)
                {
                    Bodies.Enqueue(body);
                }

                Requests.Enqueue(method + " " + path);
                var key = IgnoreQuery && path.IndexOf('?') is var q and >= 0 ? path[..q] : path;
                var route = routes.GetValueOrDefault(key) ?? new HttpRoute(Array.Empty<byte>(), 404);
                if (route.Release != null)
                {
                    await route.Release.WaitAsync(stop.Token);
                }

                if (route.Echo)
                {
                    route = route with { Body = body ?? Array.Empty<byte>() };
                }

                if (route.Silent)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                }

                await Answer(socket, method == "HEAD", route);
                if (route.HoldAfter != null)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                }

                socket.Shutdown(SocketShutdown.Send);
            }
            catch (Exception ex) when (ex is SocketException or IOException or ObjectDisposedException or OperationCanceledException)
            {
                // The client or the server went away.
            }
        }
    }

    private static async Task<string?> ReadHead(Socket socket)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (bytes.Count < 16384)
        {
            if (await socket.ReceiveAsync(one, SocketFlags.None) == 0)
            {
                return null;
            }

            bytes.Add(one[0]);
            var n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n')
            {
                return Encoding.ASCII.GetString(bytes.ToArray());
            }
        }

        return null;
    }

    /// <summary>The body of a request whose head declares a Content-Length; null without one.</summary>
    private static async Task<byte[]?> ReadBody(Socket socket, string head)
    {
        foreach (var line in head.Split("\r\n"))
        {
            if (!line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            var body = new byte[int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture)];
            var filled = 0;
            while (filled < body.Length)
            {
                var n = await socket.ReceiveAsync(body.AsMemory(filled), SocketFlags.None);
                if (n == 0)
                {
                    return null;
                }

                filled += n;
            }

            return body;
        }

        return null;
    }

    private static async Task Answer(Socket socket, bool headOnly, HttpRoute route)
    {
        var headers = new StringBuilder();
        headers.Append("HTTP/1.1 ").Append(route.Status).Append(route.Status == 200 ? " OK" : " Not Found").Append("\r\n");
        if (route.Chunked)
        {
            headers.Append("Transfer-Encoding: chunked\r\n");
        }
        else if (route.DeclareLength && (!headOnly || route.HeadLength))
        {
            headers.Append("Content-Length: ").Append(route.Body.Length).Append("\r\n");
        }

        headers.Append("Content-Type: application/octet-stream\r\nConnection: close\r\n\r\n");
        await socket.SendAsync(Encoding.ASCII.GetBytes(headers.ToString()), SocketFlags.None);
        if (headOnly)
        {
            return;
        }

        var end = Math.Min(route.HoldAfter ?? route.CutAfter ?? route.Body.Length, route.Body.Length);
        const int piece = 16384;
        for (var at = 0; at < end; at += piece)
        {
            if (at > 0 && route.PieceDelayMs > 0)
            {
                await Task.Delay(route.PieceDelayMs);
            }

            var slice = route.Body.AsMemory(at, Math.Min(piece, end - at));
            if (route.Chunked)
            {
                await socket.SendAsync(Encoding.ASCII.GetBytes(slice.Length.ToString("x") + "\r\n"), SocketFlags.None);
                await socket.SendAsync(slice, SocketFlags.None);
                await socket.SendAsync("\r\n"u8.ToArray(), SocketFlags.None);
            }
            else
            {
                await socket.SendAsync(slice, SocketFlags.None);
            }
        }

        if (route.Chunked && route.CutAfter == null && route.HoldAfter == null)
        {
            await socket.SendAsync("0\r\n\r\n"u8.ToArray(), SocketFlags.None);
        }
    }
}
