using System.Net;

namespace DemoServices;

/// <summary>The settings of the demo services when they run alone, as their command line fills them.</summary>
public sealed record DemoServicesOptions
{
    /// <summary>The address the game server listens on.</summary>
    public IPAddress Host { get; init; } = IPAddress.Loopback;

    /// <summary>The game server's port; 0 takes a free one.</summary>
    public int GamePort { get; init; } = Program.DefaultGamePort;

    /// <summary>The content server's port; 0 takes a free one.</summary>
    public int HttpPort { get; init; } = Program.DefaultHttpPort;

    /// <summary>The remote content folder to serve (a full path), or null for the one built from the sample content.</summary>
    public string? ContentFolder { get; init; }

    /// <summary>The version configuration's form when a request does not choose.</summary>
    public ConfigForm ConfigForm { get; init; } = ConfigForm.Plain;

    /// <summary>The game server's connection limits.</summary>
    public GameServerOptions Limits { get; init; } = new();
}
