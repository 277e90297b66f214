using System.Net;
using Base.StartUp;
using ContentBuilder;
using DemoServices;
using Engine;

namespace Client;

/// <summary>
/// The client's embedded default: the demo services (game server and content server) start in this process on free
/// loopback ports, serving the remote content built afresh from the sample content, and the sample configuration's
/// "&lt;DEMO_HTTP_PORT&gt;" takes the content server's port, so the whole start-up runs offline. With a remote base
/// address nothing starts and the channel prefixes point there instead. Call before the local configuration is read.
/// </summary>
internal sealed class DemoServicesStart : IDisposable
{
    private readonly DemoServicesHost services;
    private readonly string folder;

    private DemoServicesStart(DemoServicesHost services, string folder)
    {
        this.services = services;
        this.folder = folder;
    }

    /// <summary>The running services.</summary>
    internal DemoServicesHost Services => services;

    /// <summary>
    /// Points the client at <paramref name="remote"/> when given (null returned), else starts the demo services
    /// and returns them; null too, with a line to <paramref name="warn"/>, when the sample content is not found.
    /// </summary>
    internal static DemoServicesStart? Apply(string? remote, Action<string> warn)
    {
        var config = LocalConfig.Singleton;
        if (remote != null)
        {
            config.SetChannelUrls([remote]);
            return null;
        }

        var folder = Path.Combine(Path.GetTempPath(), "gameclient-remote-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!SampleContent.BuildRemote(folder, Platform.Identifier))
        {
            warn("demo services not started: no samples/content found above the program or the working folder (use --remote BASEURL)");
            return null;
        }

        var services = DemoServicesHost.StartAsync(IPAddress.Loopback, 0, 0, folder).GetAwaiter().GetResult();
        config.SetAddressValue(SampleConfig.DemoHttpPortPlaceholder, services.Content.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return new DemoServicesStart(services, folder);
    }

    /// <summary>Stops the services and deletes the content they served.</summary>
    public void Dispose()
    {
        services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left in the temporary folder.
        }
    }
}
