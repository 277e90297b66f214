using System.Net;
using System.Net.Sockets;
using ProgramSupport;

namespace DemoServices;

/// <summary>
/// Runs the demo game server alone, or the network probe against a running one:
/// <c>dotnet run --project src/DemoServices [-- --host 127.0.0.1 --game-port 7100 --http-port 7180 --content DIR --config-form plain|aes --max-connections N --idle-timeout SECONDS --max-pending-kib KIB]</c> and
/// <c>dotnet run --project src/DemoServices -- probe [host] [port] [--timeout SECONDS]</c>. Exit codes: 0 done,
/// 1 a wrong command line, 2 a failure at run time (a port in use, an unknown host, a refused connection).
/// </summary>
public static class Program
{
    /// <summary>The name the program's messages start with.</summary>
    public const string Name = "demoservices";

    /// <summary>The game server's port when none is given.</summary>
    public const int DefaultGamePort = 7100;

    /// <summary>The content server's port when none is given.</summary>
    public const int DefaultHttpPort = 7180;

    /// <summary>The program's log file in the shared log folder.</summary>
    public const string LogFileName = "demoservices.log";

    // A host may carry the channel's address-family marker ("host&&ipv6"); only the name is looked up.
    private const string HostMarker = "&&";

    public static async Task<int> Main(string[] args)
    {
        using var log = new ProgramLog(echo: false);
        log.UseFile(Path.Combine(ProgramLog.DefaultFolder, LogFileName));
        var commandLine = new DemoServicesCommandLine(ServeAsync, ProbeAsync);
        return await CommandLineRunner.RunAsync(Name, commandLine.Root, args, log).ConfigureAwait(false);
    }

    /// <summary>Runs the game server and the content server until Ctrl+C (or the process is asked to end).</summary>
    private static async Task<int> ServeAsync(DemoServicesOptions options, CancellationToken stop)
    {
        var folder = ContentFolder(options);
        GameServer game;
        try
        {
            game = GameServer.Start(options.Host, options.GamePort, options.Limits);
        }
        catch (SocketException ex)
        {
            throw new ProgramFailure("cannot listen on " + new IPEndPoint(options.Host, options.GamePort) + ": " + ex.Message, ex);
        }

        await using (game.ConfigureAwait(false))
        {
            ContentServer content;
            try
            {
                content = await ContentServer.StartAsync(options.Host, options.HttpPort, folder, options.ConfigForm).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is IOException or SocketException)
            {
                throw new ProgramFailure("cannot listen on " + new IPEndPoint(options.Host, options.HttpPort) + ": " + (ex.InnerException ?? ex).Message, ex);
            }

            await using (content.ConfigureAwait(false))
            {
                game.Log = Console.WriteLine;
                content.Log = Console.WriteLine;
                Console.WriteLine("game server listening on " + game.EndPoint + " (Ctrl+C stops)");
                Console.WriteLine("content server listening on " + content.BaseUrl + " serving " + folder);
                try
                {
                    await Task.Delay(Timeout.Infinite, stop).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    Console.WriteLine("game server stopped");
                }
            }
        }

        return ExitCodes.Success;
    }

    /// <summary>The folder given with --content, which must exist, or the sample remote content built afresh.</summary>
    private static string ContentFolder(DemoServicesOptions options)
    {
        if (options.ContentFolder is { } given)
        {
            if (!Directory.Exists(given))
            {
                throw new ProgramFailure("--content: no folder at " + given);
            }

            return given;
        }

        var folder = SampleContent.DefaultRemoteFolder;
        try
        {
            // The folder is the program's own: built afresh, so nothing of an older build is served.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }

            if (!SampleContent.BuildRemote(folder))
            {
                throw new ProgramFailure("no samples/content found above the program or the working folder; give --content DIR");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new ProgramFailure("cannot build the remote content into " + folder + ": " + ex.Message, ex);
        }

        return folder;
    }

    /// <summary>Runs the probe; its progress goes to standard output, a failure is one line on standard error.</summary>
    private static async Task<int> ProbeAsync(ProbeOptions options)
    {
        var name = options.Host;
        var marker = name.IndexOf(HostMarker, StringComparison.Ordinal);
        if (marker >= 0)
        {
            name = name[..marker];
        }

        if (!IPAddress.TryParse(name, out _))
        {
            try
            {
                await Dns.GetHostAddressesAsync(name).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is SocketException or ArgumentException)
            {
                throw new ProgramFailure("unknown host: " + name, ex);
            }
        }

        var failure = await NetProbe.RunAsync(options.Host, options.Port, Console.Out, options.Timeout).ConfigureAwait(false);
        if (failure != null)
        {
            throw new ProgramFailure(failure);
        }

        return ExitCodes.Success;
    }
}
