/*
 * Encodes the account as the message's only body field; Reset blanks it.
 */
using Base;
using Base.Net;

/// <summary>The login request: the account name.</summary>
public sealed class LobbyLogin : BaseMessage
{
    public string Account { get; set; } = string.Empty;

    public override int GetMsgId() => LobbyMessageIds.Login;

    public override int Write(byte[] bytes, int offset)
    {
        // Advances offset past the 16-bit count and the bytes, so "abc" written at 0 returns 5.
        XBuffer.WriteString(Account, bytes, ref offset);
        return offset;
    }

    public override void Reset() => Account = string.Empty;
}
