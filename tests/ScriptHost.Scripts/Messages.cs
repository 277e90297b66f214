using Base.Net;

namespace HostScripts;

/// <summary>A script message whose Read calls the base's and adds one.</summary>
public class PingMessage : BaseMessage
{
    public int ReadCalls;
    public int Value;

    public override int Read(byte[] bytes, int offset)
    {
        ReadCalls++;
        return base.Read(bytes, offset) + 1;
    }

    public override int Write(byte[] bytes, int offset)
    {
        bytes[offset] = (byte)Value;
        return offset + 1;
    }

    public override int GetMsgId() => 4242;
}

/// <summary>A script message that overrides nothing.</summary>
public class PlainMessage : BaseMessage
{
}

/// <summary>A script message whose first Write fails.</summary>
public class FailingMessage : BaseMessage
{
    public int Calls;

    public override int Write(byte[] bytes, int offset)
    {
        Calls++;
        if (Calls == 1) throw new System.InvalidOperationException("first write fails");
        return offset + 7;
    }
}

/// <summary>A script request to the demo server's echo: a 16-bit byte count and the UTF-8 text.</summary>
public class EchoRequest : BaseMessage
{
    public string Text = "";

    public override int GetMsgId() => 1003;

    public override int Write(byte[] bytes, int offset)
    {
        var text = System.Text.Encoding.UTF8.GetBytes(Text);
        bytes[offset] = (byte)(text.Length >> 8);
        bytes[offset + 1] = (byte)text.Length;
        System.Array.Copy(text, 0, bytes, offset + 2, text.Length);
        return offset + 2 + text.Length;
    }
}

/// <summary>The echo's answer, read by script code on the channel's thread.</summary>
public class EchoReply : BaseMessage
{
    public string Text = "";

    public override int GetMsgId() => 1004;

    public override int Read(byte[] bytes, int offset)
    {
        var length = (bytes[offset] << 8) | bytes[offset + 1];
        Text = System.Text.Encoding.UTF8.GetString(bytes, offset + 2, length);
        return offset + 2 + length;
    }
}

/// <summary>Script set-up of a channel: its message factory makes script messages.</summary>
public static class Channel
{
    public static BaseMessage Create(int msgId) => msgId == 1004 ? new EchoReply() : null;

    public static void Install(MessageHandle handle) => handle.SetThreadMsgCreator(Create);

    public static void SendEcho(MessageHandle handle, string text) => handle.Send(new EchoRequest { Text = text });
}
