using Base;
using Base.Net;

/// <summary>The login reply: the result (0 ok), the session id, the server time and a greeting.</summary>
public sealed class LobbyLoginReply : BaseMessage
{
    public int Result { get; private set; }

    public int SessionId { get; private set; }

    /// <summary>The server's clock in Unix milliseconds.</summary>
    public long ServerTime { get; private set; }

    public string Greeting { get; private set; } = string.Empty;

    public override int GetMsgId() => LobbyMessageIds.LoginReply;

    public override int Read(byte[] bytes, int offset)
    {
        Result = XBuffer.ReadInt(bytes, ref offset);
        SessionId = XBuffer.ReadInt(bytes, ref offset);
        ServerTime = XBuffer.ReadLong(bytes, ref offset);
        Greeting = XBuffer.ReadString(bytes, ref offset);
        return offset;
    }
}
