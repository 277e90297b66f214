namespace DemoServices;

/// <summary>What the probe's command line asks for.</summary>
public sealed record ProbeOptions
{
    /// <summary>The game server's host name or address.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>The game server's port.</summary>
    public int Port { get; init; } = Program.DefaultGamePort;

    /// <summary>How long the probe waits for the server's answers.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
}
