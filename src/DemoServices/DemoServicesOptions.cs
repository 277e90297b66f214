using System.Net;

namespace DemoServices;

/// <summary>The settings of the demo services when they run alone, as their command line fills them.</summary>
public sealed record DemoServicesOptions
{
    /// <summary>The address the game server listens on.</summary>
    public IPAddress Host { get; init; } = IPAddress.Loopback;

    /// <summary>The game server's port; 0 takes a free one.</summary>
    public int GamePort { get; init; } = Program.DefaultGamePort;

    /// <summary>The game server's connection limits.</summary>
    public GameServerOptions Limits { get; init; } = new();
}
