using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DemoServices;

/// <summary>
/// The demo HTTP content server on Kestrel: answers GET and HEAD with the files of a remote content folder (as
/// <c>RemoteContentBuilder</c> writes it), like any static file server would. A request for "version_config.json"
/// gets its AES form ("version_config.json.aes" beside it) when the server's <see cref="ConfigForm"/> is
/// <see cref="DemoServices.ConfigForm.Aes"/> or the request's "X-Config-Form" header says "aes" ("plain" asks for
/// the plain form). Paths that would leave the folder, hidden names and folders are 404. Tests can make single
/// paths misbehave (<see cref="Faults"/>). The device marker and the played-server history are answered by
/// <see cref="Dynamic"/>; placeholders "&lt;NAME&gt;" in ".json" and ".txt" answers take the values of
/// <see cref="TextValues"/> (the ports of the demo services), the AES form being made again from the filled text.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    /// <summary>The request header that chooses the version configuration's form.</summary>
    public const string ConfigFormHeader = "X-Config-Form";

    private const string VersionConfigName = "version_config.json";
    private const string AesSuffix = ".aes";
    private const int MaxRecorded = 10_000;

    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(1);

    private readonly WebApplication app;
    private readonly string root;

    private ContentServer(WebApplication app, string root, ConfigForm form)
    {
        this.app = app;
        this.root = root;
        ConfigForm = form;
        Dynamic = new DynamicAnswers(root);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new Uri(address);
        Port = uri.Port;
        BaseUrl = uri.GetLeftPart(UriPartial.Authority) + "/";
    }

    /// <summary>The port it listens on.</summary>
    public int Port { get; }

    /// <summary>"http://host:port/".</summary>
    public string BaseUrl { get; }

    /// <summary>The folder it serves.</summary>
    public string Root => root;

    /// <summary>The version configuration's form when the request does not choose.</summary>
    public ConfigForm ConfigForm { get; set; }

    /// <summary>Misbehaviour by request path ("/config/1001/demo/version_config.json"); paths without one answer normally.</summary>
    public ConcurrentDictionary<string, ContentFault> Faults { get; } = new(StringComparer.Ordinal);

    /// <summary>The device marker and the played-server history.</summary>
    public DynamicAnswers Dynamic { get; }

    /// <summary>Values of the placeholders "&lt;NAME&gt;" (by NAME) filled into ".json" and ".txt" answers.</summary>
    public ConcurrentDictionary<string, string> TextValues { get; } = new(StringComparer.Ordinal);

    /// <summary>The package identifier a filled AES form is made with (default the engine's).</summary>
    public string AppIdentifier { get; set; } = Engine.Platform.Identifier;

    /// <summary>The last requests (at most 10,000), in arrival order ("GET /path?query").</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Where a line per failure goes (none by default).</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Starts serving <paramref name="folder"/> on the address and port (0 takes a free one).</summary>
    public static async Task<ContentServer> StartAsync(IPAddress host, int port, string folder, ConfigForm form = ConfigForm.Plain)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            o.AddServerHeader = false;
            o.Listen(host, port);
        });
        var app = builder.Build();
        ContentServer? server = null;
        app.Run(context => server!.Answer(context));
        await app.StartAsync().ConfigureAwait(false);
        server = new ContentServer(app, root, form);
        return server;
    }

    /// <summary>Stops serving; answers still running (a stalled body) are cut after a short grace.</summary>
    public async ValueTask DisposeAsync()
    {
        using (var grace = new CancellationTokenSource(StopGrace))
        {
            await app.StopAsync(grace.Token).ConfigureAwait(false);
        }

        await app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>The file that answers a request path, or null: inside the folder, no hidden part, an existing file.</summary>
    internal string? FileFor(string requestPath, bool aes)
    {
        var relative = requestPath.TrimStart('/');
        if (relative.Length == 0 || relative.Contains('\\') || relative.Contains('\0'))
        {
            return null;
        }

        foreach (var part in relative.Split('/'))
        {
            if (part.Length == 0 || part[0] == '.')
            {
                return null;
            }
        }

        if (aes && Path.GetFileName(relative) == VersionConfigName)
        {
            relative += AesSuffix;
        }

        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(root, relative));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }

        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    private static string ContentType(string file) => Path.GetExtension(file) switch
    {
        ".json" => "application/json; charset=utf-8",
        ".txt" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };

    private async Task Answer(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "/";
        Requests.Enqueue(request.Method + " " + path + request.QueryString.Value);
        while (Requests.Count > MaxRecorded && Requests.TryDequeue(out _))
        {
        }

        var response = context.Response;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }

        Faults.TryGetValue(path, out var fault);
        if (fault is { Kind: ContentFaultKind.Status })
        {
            response.StatusCode = fault.StatusCode;
            return;
        }

        if (await Dynamic.TryAnswer(context, path).ConfigureAwait(false))
        {
            return;
        }

        var file = FileFor(path, WantsAes(request));
        if (file == null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        response.ContentType = ContentType(file);
        response.Headers.CacheControl = "no-cache";
        try
        {
            var filled = await FilledText(file, context.RequestAborted).ConfigureAwait(false);
            if (fault == null && filled == null)
            {
                // Streamed from the file, so a large document (an app package) is never held in memory.
                response.ContentLength = new FileInfo(file).Length;
                if (!HttpMethods.IsHead(request.Method))
                {
                    await response.SendFileAsync(file, context.RequestAborted).ConfigureAwait(false);
                }

                return;
            }

            var body = filled ?? await File.ReadAllBytesAsync(file, context.RequestAborted).ConfigureAwait(false);
            response.ContentLength = body.Length;
            if (!HttpMethods.IsHead(request.Method))
            {
                await Send(context, body, fault).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException && !response.HasStarted)
        {
            Log?.Invoke("content server cannot read " + path + ": " + ex.Message);
            response.StatusCode = StatusCodes.Status500InternalServerError;
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException)
        {
            // The client went away.
        }
    }

    /// <summary>
    /// A text answer with its placeholders filled, or null when nothing is to be filled (no values, not a text file,
    /// no placeholder in it). The AES form of the version configuration is made again from its filled plain text.
    /// </summary>
    private async Task<byte[]?> FilledText(string file, CancellationToken token)
    {
        if (TextValues.IsEmpty)
        {
            return null;
        }

        var aes = file.EndsWith(VersionConfigName + AesSuffix, StringComparison.Ordinal);
        var source = aes ? file[..^AesSuffix.Length] : file;
        if (!aes && Path.GetExtension(file) is not (".json" or ".txt"))
        {
            return null;
        }

        if (!File.Exists(source))
        {
            return null;
        }

        var text = await File.ReadAllTextAsync(source, token).ConfigureAwait(false);
        var filled = text;
        foreach (var (name, value) in TextValues)
        {
            filled = filled.Replace("<" + name + ">", value, StringComparison.Ordinal);
        }

        if (ReferenceEquals(filled, text) || filled == text)
        {
            return null;
        }

        if (aes)
        {
            filled = Base.StartUp.StartupManager.Encrypt(filled, AppIdentifier, Base.StartUp.StartupManager.VersionConfigIv);
        }

        return System.Text.Encoding.UTF8.GetBytes(filled);
    }

    private bool WantsAes(HttpRequest request)
    {
        var asked = request.Headers[ConfigFormHeader].ToString();
        if (asked.Equals("aes", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        return !asked.Equals("plain", StringComparison.OrdinalIgnoreCase) && ConfigForm == ConfigForm.Aes;
    }

    private static async Task Send(HttpContext context, byte[] body, ContentFault? fault)
    {
        var token = context.RequestAborted;
        var output = context.Response.Body;
        switch (fault?.Kind)
        {
            case ContentFaultKind.Stall when fault != null:
                await output.WriteAsync(body.AsMemory(0, Math.Min(fault.Bytes, body.Length)), token).ConfigureAwait(false);
                await output.FlushAsync(token).ConfigureAwait(false);
                await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false);
                break;
            case ContentFaultKind.CutBody when fault != null:
                await output.WriteAsync(body.AsMemory(0, Math.Min(fault.Bytes, body.Length)), token).ConfigureAwait(false);
                await output.FlushAsync(token).ConfigureAwait(false);
                context.Abort();
                break;
            case ContentFaultKind.SlowBody when fault != null:
                var piece = Math.Max(1, fault.Bytes);
                for (var at = 0; at < body.Length; at += piece)
                {
                    await output.WriteAsync(body.AsMemory(at, Math.Min(piece, body.Length - at)), token).ConfigureAwait(false);
                    await output.FlushAsync(token).ConfigureAwait(false);
                    await Task.Delay(fault.Pause, token).ConfigureAwait(false);
                }

                break;
            default:
                await output.WriteAsync(body, token).ConfigureAwait(false);
                break;
        }
    }
}
