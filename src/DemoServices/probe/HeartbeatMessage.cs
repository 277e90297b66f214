using Base.Net;

namespace DemoServices;

/// <summary>The demo heartbeat request; it has no body.</summary>
public sealed class HeartbeatMessage : BaseMessage
{
    public override int GetMsgId() => DemoMessageIds.Heartbeat;
}
