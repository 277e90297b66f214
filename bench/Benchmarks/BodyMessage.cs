using Base.Net;

namespace Benchmarks;

/// <summary>A message with a fixed id and body, written with the codec's rule (nothing when it does not fit).</summary>
internal sealed class BodyMessage(int id, byte[] body) : BaseMessage
{
    public byte[] Body { get; } = body;

    public override int GetMsgId() => id;

    public override int Write(byte[] bytes, int offset)
    {
        if (offset + Body.Length <= bytes.Length)
        {
            Body.CopyTo(bytes.AsSpan(offset));
        }

        return offset + Body.Length;
    }
}
