using System.Buffers.Binary;
using System.Text;

namespace ContentBuilder;

/// <summary>A growing buffer written in the framework's codec: big-endian integers, strings as an int16 byte count and UTF-8.</summary>
public sealed class BigEndianWriter
{
    private readonly MemoryStream buffer = new();

    /// <summary>Bytes written so far.</summary>
    public int Length => checked((int)buffer.Length);

    public BigEndianWriter Int(int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, value);
        buffer.Write(bytes);
        return this;
    }

    public BigEndianWriter Short(short value)
    {
        Span<byte> bytes = stackalloc byte[2];
        BinaryPrimitives.WriteInt16BigEndian(bytes, value);
        buffer.Write(bytes);
        return this;
    }

    public BigEndianWriter Bool(bool value)
    {
        buffer.WriteByte(value ? (byte)1 : (byte)0);
        return this;
    }

    /// <summary>An int16 byte count and the UTF-8 bytes; a string over 32767 bytes is refused.</summary>
    public BigEndianWriter String(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > short.MaxValue)
        {
            throw new ArgumentException("\"" + text[..32] + "...\" is longer than a string field holds", nameof(text));
        }

        Short((short)bytes.Length);
        buffer.Write(bytes);
        return this;
    }

    /// <summary>The bytes as they are, without a count.</summary>
    public BigEndianWriter Raw(ReadOnlySpan<byte> bytes)
    {
        buffer.Write(bytes);
        return this;
    }

    /// <summary>An int32 count and the bytes.</summary>
    public BigEndianWriter Bytes(ReadOnlySpan<byte> bytes) => Int(bytes.Length).Raw(bytes);

    public byte[] ToArray() => buffer.ToArray();
}
