/// <summary>
/// The demo game server's message ids that the lobby uses. Bodies use the framework's big-endian codec: a string is
/// a 16-bit byte count and UTF-8 bytes, a time is 64-bit Unix milliseconds.
/// </summary>
public static class LobbyMessageIds
{
    /// <summary>Client: string account.</summary>
    public const int Login = 1001;

    /// <summary>Server: int result (0 ok), int session id, long server time, string greeting.</summary>
    public const int LoginReply = 1002;

    /// <summary>Client: no body.</summary>
    public const int Heartbeat = 1005;

    /// <summary>Server: long server time.</summary>
    public const int HeartbeatReply = 1006;
}
