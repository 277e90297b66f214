using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace Engine;

/// <summary>
/// One GET or POST of an http(s) or file address, started when made and run on a background task over the shared
/// client. A routine can yield it to resume once it is done. Results (<see cref="Error"/>, <see cref="Bytes"/>,
/// <see cref="Text"/>, <see cref="Bundle"/>) are final once <see cref="IsDone"/> is true; read them on the main thread.
/// <para>
/// A non-2xx status, a body shorter than its declared length, a missing file and a stall are errors. The stall limit
/// counts real seconds without any received data on the engine's real clock; the host that is running when the
/// fetch is made checks it once per frame, so without a running host there is no stall limit.
/// </para>
/// </summary>
public sealed class WebFetch : IAwaitable, IDisposable
{
    /// <summary>The stall limit of a new fetch, in real seconds.</summary>
    public const double DefaultStallSeconds = 30;

    /// <summary>The largest body taken; a longer one is an error.</summary>
    public const int MaxBodyBytes = 1 << 30;

    internal const string AbortedText = "aborted";

    private const int ReadBytes = 81920;
    private const int LargestPresized = 16 << 20;

    private readonly object gate = new();
    private readonly CancellationTokenSource cancel = new();
    private volatile WebFetchState state;
    private string? error;
    private byte[] bytes = Array.Empty<byte>();
    private int status;
    private long received;
    private long declared = -1;
    private long activity;
    private long seenActivity;
    private double lastActivityTime;
    private string? text;
    private Bundle? bundle;
    private bool bundleMade;
    private bool disposed;

    private WebFetch(string url, HttpMethod method, byte[]? body, string? contentType)
    {
        Url = url ?? string.Empty;
        Method = method.Method;
        lastActivityTime = GameTime.RealTimeAsDouble;
        if (!TryAddress(Url, out var address, out var problem))
        {
            Finish(WebFetchState.Failed, problem, Array.Empty<byte>());
            return;
        }

        if (address.IsFile && method != HttpMethod.Get)
        {
            Finish(WebFetchState.Failed, method.Method + " needs an http(s) address: " + Url, Array.Empty<byte>());
            return;
        }

        EngineHost.Current?.Web.Add(this);
        _ = address.IsFile
            ? Task.Run(() => ReadFile(address))
            : Task.Run(() => Send(address, method, body, contentType));
    }

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>Where the fetch stands.</summary>
    public WebFetchState State => state;

    /// <summary>True once the fetch has ended, successfully or not.</summary>
    public bool IsDone => state != WebFetchState.Running;

    /// <summary>Null while running and on success; otherwise what went wrong.</summary>
    public string? Error
    {
        get
        {
            lock (gate)
            {
                return error;
            }
        }
    }

    /// <summary>The HTTP status, 0 before the answer's headers (and for file addresses).</summary>
    public int StatusCode => Volatile.Read(ref status);

    /// <summary>Body bytes received so far.</summary>
    public long ReceivedBytes => Interlocked.Read(ref received);

    /// <summary>The declared body length, or -1 while unknown.</summary>
    public long ContentLength => Interlocked.Read(ref declared);

    /// <summary>0 to 1: the received share of the declared length (0 while it is unknown), 1 once done.</summary>
    public float Progress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }

            var total = ContentLength;
            return total > 0 ? (float)Math.Min(1.0, (double)ReceivedBytes / total) : 0f;
        }
    }

    /// <summary>Real seconds without received data after which the fetch fails; 0 or less switches the limit off.</summary>
    public double StallSeconds { get; set; } = DefaultStallSeconds;

    /// <summary>The whole body once done (also the body of an error status); empty while running, after a failure without a body, and after <see cref="Dispose"/>.</summary>
    public byte[] Bytes
    {
        get
        {
            lock (gate)
            {
                return state == WebFetchState.Running ? Array.Empty<byte>() : bytes;
            }
        }
    }

    /// <summary>The body as UTF-8 text without a byte-order mark; empty while running.</summary>
    public string Text
    {
        get
        {
            if (!IsDone)
            {
                return string.Empty;
            }

            return text ??= Decode(Bytes);
        }
    }

    /// <summary>
    /// The body loaded as a bundle from memory, made on first read of a successful fetch; null while running, after a
    /// failure, or when the body is no bundle. The caller owns it and unloads it; <see cref="Dispose"/> does not.
    /// Main thread.
    /// </summary>
    public Bundle? Bundle
    {
        get
        {
            if (state != WebFetchState.Succeeded || bundleMade)
            {
                return bundle;
            }

            bundleMade = true;
            bundle = Bundle.LoadFromMemory(Bytes);
            return bundle;
        }
    }

    /// <summary>Starts a GET of the address.</summary>
    public static WebFetch Get(string url) => new(url, HttpMethod.Get, null, null);

    /// <summary>Starts a POST of the body to an http(s) address.</summary>
    public static WebFetch Post(string url, byte[] body, string contentType = "application/octet-stream") =>
        new(url, HttpMethod.Post, body ?? Array.Empty<byte>(), contentType);

    /// <summary>Stops a running fetch: it is done at once with the error "aborted". Does nothing once done.</summary>
    public void Abort()
    {
        if (Finish(WebFetchState.Aborted, AbortedText, Array.Empty<byte>()))
        {
            cancel.Cancel();
        }
    }

    /// <summary>Aborts a running fetch and lets go of its body. A bundle already read stays loaded.</summary>
    public void Dispose()
    {
        Abort();
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            bytes = Array.Empty<byte>();
        }

        text = null;
        cancel.Dispose();
    }

    public override string ToString() => Method + " " + Url;

    /// <summary>Fails the fetch when it has received nothing for longer than its limit; false once it is done. Main thread.</summary>
    internal bool CheckStall(double now)
    {
        if (IsDone)
        {
            return false;
        }

        var seen = Interlocked.Read(ref activity);
        if (seen != seenActivity)
        {
            seenActivity = seen;
            lastActivityTime = now;
            return true;
        }

        var limit = StallSeconds;
        if (limit <= 0 || now - lastActivityTime < limit)
        {
            return true;
        }

        if (Finish(WebFetchState.Failed, "no data for " + limit.ToString(CultureInfo.InvariantCulture) + " seconds: " + Url, Array.Empty<byte>()))
        {
            cancel.Cancel();
        }

        return false;
    }

    private static bool TryAddress(string url, out Uri address, out string problem)
    {
        problem = string.Empty;
        if (Uri.TryCreate(url, UriKind.Absolute, out address!) &&
            (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps || address.IsFile))
        {
            return true;
        }

        problem = "not an http(s) or file address: " + url;
        return false;
    }

    private static string Decode(byte[] body)
    {
        var span = body.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }

    /// <summary>Moves out of <see cref="WebFetchState.Running"/> once; false when the fetch was done already.</summary>
    private bool Finish(WebFetchState end, string? problem, byte[] body)
    {
        lock (gate)
        {
            if (state != WebFetchState.Running)
            {
                return false;
            }

            error = problem;
            bytes = body;
            state = end;
            return true;
        }
    }

    private async Task ReadFile(Uri address)
    {
        var path = address.LocalPath;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxBodyBytes)
            {
                Finish(WebFetchState.Failed, "body larger than " + MaxBodyBytes + " bytes: " + Url, Array.Empty<byte>());
                return;
            }

            Interlocked.Exchange(ref declared, length);
            var body = await File.ReadAllBytesAsync(path, cancel.Token).ConfigureAwait(false);
            Interlocked.Exchange(ref received, body.Length);
            Finish(WebFetchState.Succeeded, null, body);
        }
        catch (OperationCanceledException)
        {
            // Aborted or stalled: already finished.
        }
        catch (Exception ex)
        {
            Finish(WebFetchState.Failed, ex is FileNotFoundException or DirectoryNotFoundException ? "file not found: " + path : ex.Message, Array.Empty<byte>());
        }
    }

    private async Task Send(Uri address, HttpMethod method, byte[]? body, string? contentType)
    {
        try
        {
            using var request = new HttpRequestMessage(method, address);
            if (body != null)
            {
                request.Content = new ByteArrayContent(body);
                request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType ?? "application/octet-stream");
            }

            using var response = await WebHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            Volatile.Write(ref status, (int)response.StatusCode);
            Interlocked.Increment(ref activity);
            var length = response.Content.Headers.ContentLength;
            if (length > MaxBodyBytes)
            {
                Finish(WebFetchState.Failed, "body larger than " + MaxBodyBytes + " bytes: " + Url, Array.Empty<byte>());
                return;
            }

            Interlocked.Exchange(ref declared, length ?? -1);
            var content = await ReadBody(response, length).ConfigureAwait(false);
            if (content == null)
            {
                return;
            }

            if (!response.IsSuccessStatusCode)
            {
                Finish(WebFetchState.Failed, "HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase, content);
                return;
            }

            Finish(WebFetchState.Succeeded, null, content);
        }
        catch (OperationCanceledException)
        {
            // Aborted or stalled: already finished.
        }
        catch (Exception ex)
        {
            Finish(WebFetchState.Failed, ex.Message, Array.Empty<byte>());
        }
    }

    /// <summary>The whole body, or null when the fetch was finished with an error meanwhile.</summary>
    private async Task<byte[]?> ReadBody(HttpResponseMessage response, long? length)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
        var buffer = new byte[length is { } known ? (int)Math.Min(known, LargestPresized) : ReadBytes];
        var filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (length == filled)
                {
                    // Every declared byte is in; the client gives no more than the declared length.
                    break;
                }

                if (buffer.Length >= MaxBodyBytes)
                {
                    Finish(WebFetchState.Failed, "body larger than " + MaxBodyBytes + " bytes: " + Url, Array.Empty<byte>());
                    return null;
                }

                Array.Resize(ref buffer, (int)Math.Min(Math.Max((long)buffer.Length * 2, ReadBytes), length ?? MaxBodyBytes));
            }

            int n;
            try
            {
                n = await stream.ReadAsync(buffer.AsMemory(filled), cancel.Token).ConfigureAwait(false);
            }
            catch (IOException) when (length != null)
            {
                // The connection ended before the declared length.
                n = 0;
            }

            if (n == 0)
            {
                break;
            }

            filled += n;
            Interlocked.Exchange(ref received, filled);
            Interlocked.Increment(ref activity);
        }

        if (length is { } expected && filled != expected)
        {
            Finish(WebFetchState.Failed, "received " + filled + " of " + expected + " bytes: " + Url, Array.Empty<byte>());
            return null;
        }

        return filled == buffer.Length ? buffer : buffer[..filled];
    }
}
