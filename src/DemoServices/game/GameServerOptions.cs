using System.Net.Sockets;

namespace DemoServices;

/// <summary>
/// The limits of the demo game server. Every value has a default that serves a team's test clients; a command line
/// or a test sets them before <see cref="GameServer.Start(System.Net.IPAddress, int, GameServerOptions?)"/>.
/// </summary>
public sealed class GameServerOptions
{
    /// <summary>The default of <see cref="MaxConnections"/>.</summary>
    public const int DefaultMaxConnections = 1024;

    /// <summary>The default of <see cref="IdleTimeout"/>.</summary>
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The default of <see cref="AcceptRetryDelay"/>.</summary>
    public static readonly TimeSpan DefaultAcceptRetryDelay = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// The most connections open at once. A client beyond it is closed as soon as it is accepted, before anything
    /// is read from it; the connections already open go on.
    /// </summary>
    public int MaxConnections { get; init; } = DefaultMaxConnections;

    /// <summary>
    /// How long a connection may wait for its first complete frame after it was accepted, and how long any later
    /// frame may take from its first byte to its last. A connection over it is closed. Between whole frames a
    /// connection may stay quiet for as long as it likes: the protocol has no heartbeat of its own.
    /// </summary>
    public TimeSpan IdleTimeout { get; init; } = DefaultIdleTimeout;

    /// <summary>
    /// The most bytes a connection may hold of a frame not yet complete (its header included). A frame that declares
    /// more is refused and its connection closed; below it the body grows only as its bytes arrive.
    /// </summary>
    public int MaxPendingBytes { get; init; } = GameServer.MaxFrameLength;

    /// <summary>How long the accept loop waits after an accept fails (for example when no descriptor is left) before it accepts again.</summary>
    public TimeSpan AcceptRetryDelay { get; init; } = DefaultAcceptRetryDelay;

    /// <summary>The clock of the idle time-out and the accept retry delay.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Replaces the listener's accept, for tests (an accept that fails).</summary>
    internal Func<TcpListener, CancellationToken, ValueTask<TcpClient>>? AcceptOverride { get; init; }

    /// <summary>The first value that cannot work, as one line, or null when all of them can.</summary>
    public string? Problem()
    {
        if (MaxConnections < 1)
        {
            return "the connection cap must be at least 1, not " + MaxConnections;
        }

        if (IdleTimeout <= TimeSpan.Zero)
        {
            return "the idle time-out must be longer than zero";
        }

        if (MaxPendingBytes < GameSession.ClientHeaderLength)
        {
            return "the memory cap of a connection must be at least " + GameSession.ClientHeaderLength + " bytes, not " + MaxPendingBytes;
        }

        return AcceptRetryDelay < TimeSpan.Zero ? "the accept retry delay cannot be negative" : null;
    }
}
