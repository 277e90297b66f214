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
