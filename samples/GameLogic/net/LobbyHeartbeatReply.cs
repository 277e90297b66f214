using Base;
using Base.Net;

/// <summary>The heartbeat reply: the server time.</summary>
public sealed class LobbyHeartbeatReply : BaseMessage
{
    /// <summary>The server's clock in Unix milliseconds.</summary>
    public long ServerTime { get; private set; }

    public override int GetMsgId() => LobbyMessageIds.HeartbeatReply;

    public override int Read(byte[] bytes, int offset)
    {
        ServerTime = XBuffer.ReadLong(bytes, ref offset);
        return offset;
    }
}
