using Base;
using Base.Net;

namespace GameScripts;

/// <summary>The scripts' question to the game server: a text and a number.</summary>
public class ScriptQuestion : BaseMessage
{
    public string Text = "";
    public int Number;

    public override int GetMsgId() => ScriptMessageIds.Question;

    public override int Write(byte[] bytes, int offset)
    {
        XBuffer.WriteString(Text, bytes, ref offset);
        XBuffer.WriteInt(Number, bytes, ref offset);
        return offset;
    }
}
