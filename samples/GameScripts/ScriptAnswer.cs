using Base;
using Base.Net;

namespace GameScripts;

/// <summary>The game server's answer, read by script code on the channel's thread.</summary>
public class ScriptAnswer : BaseMessage
{
    public string Text = "";
    public int Number;

    public override int GetMsgId() => ScriptMessageIds.Answer;

    public override int Read(byte[] bytes, int offset)
    {
        Text = XBuffer.ReadString(bytes, ref offset);
        Number = XBuffer.ReadInt(bytes, ref offset);
        return offset;
    }
}
