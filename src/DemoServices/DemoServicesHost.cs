using System.Net;

namespace DemoServices;

/// <summary>
/// The demo services running together in this process: the game server and the HTTP content server, each on its
/// own port (0 takes a free one). The client starts them on loopback; so do the tests. The content server fills
/// both ports into the remote documents it serves, so the server list names this game server.
/// </summary>
public sealed class DemoServicesHost : IAsyncDisposable
{
    /// <summary>The placeholder of the game server's port in the remote documents ("&lt;DEMO_GAME_PORT&gt;").</summary>
    public const string GamePortPlaceholder = "DEMO_GAME_PORT";

    /// <summary>The placeholder of the content server's port in the remote documents ("&lt;DEMO_HTTP_PORT&gt;").</summary>
    public const string HttpPortPlaceholder = ContentBuilder.SampleConfig.DemoHttpPortPlaceholder;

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
            content.TextValues[GamePortPlaceholder] = game.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            content.TextValues[HttpPortPlaceholder] = content.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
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
