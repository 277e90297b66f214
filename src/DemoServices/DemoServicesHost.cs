using System.Net;

namespace DemoServices;

/// <summary>
/// The demo services running together in this process: the game server and the HTTP content server, each on its
/// own port (0 takes a free one). The client starts them on loopback; so do the tests.
/// </summary>
public sealed class DemoServicesHost : IAsyncDisposable
{
    private DemoServicesHost(GameServer game, ContentServer content)
    {
        Game = game;
        Content = content;
    }

    /// <summary>The TCP game server.</summary>
    public GameServer Game { get; }

    /// <summary>The HTTP content server.</summary>
    public ContentServer Content { get; }

    /// <summary>Starts both servers; a failure to start the second stops the first.</summary>
    public static async Task<DemoServicesHost> StartAsync(IPAddress host, int gamePort, int httpPort, string contentFolder, ConfigForm form = ConfigForm.Plain, GameServerOptions? limits = null)
    {
        var game = GameServer.Start(host, gamePort, limits);
        try
        {
            var content = await ContentServer.StartAsync(host, httpPort, contentFolder, form).ConfigureAwait(false);
            return new DemoServicesHost(game, content);
        }
        catch
        {
            await game.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Content.DisposeAsync().ConfigureAwait(false);
        await Game.DisposeAsync().ConfigureAwait(false);
    }
}
