namespace DemoServices;

/// <summary>
/// Message ids of the demo protocol. Bodies use the framework's big-endian codec: a string is a 16-bit byte
/// count and UTF-8 bytes, a time is 64-bit Unix milliseconds.
/// </summary>
public static class DemoMessageIds
{
    /// <summary>Client: string account.</summary>
    public const int Login = 1001;

    /// <summary>Server: int result (0 ok), int session id, long server time, string greeting.</summary>
    public const int LoginReply = 1002;

    /// <summary>Client: any bytes.</summary>
    public const int Echo = 1003;

    /// <summary>Server: the request's body, byte for byte.</summary>
    public const int EchoReply = 1004;

    /// <summary>Client: no body needed.</summary>
    public const int Heartbeat = 1005;

    /// <summary>Server: long server time.</summary>
    public const int HeartbeatReply = 1006;

    /// <summary>Client: int size of the wanted body.</summary>
    public const int BigData = 1007;

    /// <summary>Server, zipped: size bytes, byte i being i % 251.</summary>
    public const int BigDataReply = 1008;

    /// <summary>Client: string text, int number (the sample hot-update scripts' question).</summary>
    public const int ScriptQuestion = 1009;

    /// <summary>Server: string "answered: " + the text, int twice the number.</summary>
    public const int ScriptAnswer = 1010;

    /// <summary>The largest body that <see cref="BigData"/> may ask for.</summary>
    public const int MaxBigData = 8 * 1024 * 1024;

    /// <summary>The byte at position <paramref name="index"/> of a <see cref="BigDataReply"/> body.</summary>
    public static byte BigDataByte(int index) => (byte)(index % 251);
}
