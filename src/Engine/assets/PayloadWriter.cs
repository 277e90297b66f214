using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>Writes the little-endian fields that <see cref="PayloadReader"/> reads.</summary>
internal sealed class PayloadWriter
{
    private readonly MemoryStream stream = new();
    private readonly byte[] scratch = new byte[4];

    public void U8(byte v) => stream.WriteByte(v);

    public void U16(int v)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(scratch, checked((ushort)v));
        stream.Write(scratch, 0, 2);
    }

    public void U32(int v)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(scratch, checked((uint)v));
        stream.Write(scratch, 0, 4);
    }

    public void F32(float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(scratch, v);
        stream.Write(scratch, 0, 4);
    }

    public void Text(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        U16(bytes.Length);
        stream.Write(bytes);
    }

    public byte[] ToArray() => stream.ToArray();
}
