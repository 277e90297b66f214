using Base.Net;

/// <summary>The heartbeat request; it has no body.</summary>
public sealed class LobbyHeartbeat : BaseMessage
{
    public override int GetMsgId() => LobbyMessageIds.Heartbeat;
}
