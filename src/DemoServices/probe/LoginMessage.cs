/*
 * Carries the account name to the server as a login body of one string.
 */
using Base;
using Base.Net;

namespace DemoServices;

/// <summary>The demo login request: the account name.</summary>
public sealed class LoginMessage : BaseMessage
{
    public string Account { get; set; } = string.Empty;

    public override int GetMsgId() => DemoMessageIds.Login;

    public override int Write(byte[] bytes, int offset)
    {
        XBuffer.WriteString(Account, bytes, ref offset);
        // WriteString takes the offset by ref, so this returns the position it left.
        return offset;
    }

    public override void Reset() => Account = string.Empty;
}
