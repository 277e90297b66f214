using System.Net;

namespace DemoServices;

/// <summary>
/// Runs the demo services alone, or the network probe against a running game server:
/// <c>dotnet run --project src/DemoServices [-- --host 127.0.0.1 --game-port 7100]</c> and
/// <c>dotnet run --project src/DemoServices -- probe [host] [port]</c>.
/// </summary>
public static class Program
{
    /// <summary>The game server's port when none is given.</summary>
    public const int DefaultGamePort = 7100;

    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "probe")
        {
            var host = args.Length > 1 ? args[1] : "127.0.0.1";
            var port = args.Length > 2 && int.TryParse(args[2], out var p) ? p : DefaultGamePort;
            return await NetProbe.RunAsync(host, port, Console.Out, TimeSpan.FromSeconds(10)).ConfigureAwait(false) ? 0 : 1;
        }

        var address = IPAddress.Loopback;
        var gamePort = DefaultGamePort;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--host" when IPAddress.TryParse(args[i + 1], out var parsed):
                    address = parsed;
                    break;
                case "--game-port" when int.TryParse(args[i + 1], out var parsedPort):
                    gamePort = parsedPort;
                    break;
                default:
                    Console.Error.WriteLine("unknown option " + args[i]);
                    return 2;
            }
        }

        await using var server = GameServer.Start(address, gamePort);
        server.Log = Console.WriteLine;
        Console.WriteLine("game server listening on " + server.EndPoint + " (Ctrl+C stops)");
        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.TrySetResult();
        };
        await stop.Task.ConfigureAwait(false);
        return 0;
    }
}
