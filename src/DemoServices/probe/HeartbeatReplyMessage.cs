using Base;
using Base.Net;

namespace DemoServices;

/// <summary>The demo heartbeat reply: the server time.</summary>
public sealed class HeartbeatReplyMessage : BaseMessage
{
    /// <summary>The server's clock in Unix milliseconds.</summary>
    public long ServerTime { get; private set; }

    public override int GetMsgId() => DemoMessageIds.HeartbeatReply;

    public override int Read(byte[] bytes, int offset)
    {
        ServerTime = XBuffer.ReadLong(bytes, ref offset);
        return offset;
    }
}
