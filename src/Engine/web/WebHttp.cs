using System.Net;

namespace Engine;

/// <summary>
/// The one <see cref="HttpClient"/> of the process, made on first use. Every web fetch and the Android SDK
/// stand-in's download go through it, so they share one connection pool. It is process-wide rather than owned by a
/// host because the pool is what makes repeated requests cheap (one client per host or per request would open new
/// connections and leave old sockets waiting), and because the SDK stand-in's downloads run on background tasks
/// that belong to no host. It holds no state a test could see: no cookies, no default headers, no time-out (each
/// caller sets its own stall limit).
/// </summary>
internal static class WebHttp
{
    private static readonly Lazy<HttpClient> Shared = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The shared client.</summary>
    internal static HttpClient Client => Shared.Value;

    private static HttpClient Make() =>
        new(new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(15),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
}
