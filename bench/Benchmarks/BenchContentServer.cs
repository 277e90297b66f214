/*
 * Serves fixed in-memory bodies over HTTP on loopback for benchmarks. The constructor blocks until
 * the listener is up, then publishes its address in Root, so callers can build URLs as soon as it
 * returns. Requests then run Answer, which reads the dictionary it was given without a lock or a
 * copy, so that dictionary must stay unchanged until Dispose has stopped the server.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Benchmarks;

/// <summary>A Kestrel server on a free loopback port that answers each mapped path with its body, and 404 otherwise.</summary>
internal sealed class BenchContentServer : IDisposable
{
    private readonly Dictionary<string, byte[]> bodies;
    private readonly WebApplication app;

    public BenchContentServer(Dictionary<string, byte[]> bodies)
    {
        this.bodies = bodies;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, which is known only after StartAsync has bound
        // it.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        app.Run(Answer);
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Root = address.TrimEnd('/');
    }

    /// <summary>"http://127.0.0.1:port", without a trailing "/".</summary>
    public string Root { get; }

    public void Dispose() => app.StopAsync().GetAwaiter().GetResult();

    private Task Answer(HttpContext context)
    {
        // Path excludes the query string, so a request for "/1/a.9?1" looks up "/1/a.9".
        if (!bodies.TryGetValue(context.Request.Path.Value ?? string.Empty, out var body))
        {
            context.Response.StatusCode = 404;
            return Task.CompletedTask;
        }

        context.Response.ContentLength = body.Length;
        context.Response.ContentType = "application/octet-stream";
        return context.Response.Body.WriteAsync(body).AsTask();
    }
}
