/*
 * Builds a binary payload in memory, one little-endian field after another with no tags or
 * padding, so a reader must take the fields in the same order and widths. The field methods get
 * their bytes from Reserve, which moves length forward and grows buffer when needed; ToArray then
 * copies the written part out. Values a field cannot carry, such as NaN or a count above 65535,
 * throw.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>Writes the little-endian fields that <see cref="PayloadReader"/> reads, into a growing buffer.</summary>
internal sealed class PayloadWriter
{
    private byte[] buffer = new byte[256];
    private int length;

    internal void U8(byte v) => Reserve(1)[0] = v;

    internal void Bool(bool v) => U8(v ? (byte)1 : (byte)0);

    internal void U16(int v)
    {
        if (v is < 0 or > ushort.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(v), v, "does not fit 16 bits");
        }

        BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), (ushort)v);
    }

    internal void I16(short v) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), v);

    internal void U32(int v)
    {
        if (v < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(v), v, "is negative");
        }

        BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), (uint)v);
    }

    internal void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), v);

    internal void I64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), v);

    internal void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), Finite(v));

    internal void F64(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), double.IsFinite(v) ? v : throw new ArgumentException("not a finite number"));

    internal void Vec2(Vector2 v)
    {
        F32(v.X);
        F32(v.Y);
    }

    internal void Vec3(Vector3 v)
    {
        F32(v.X);
        F32(v.Y);
        F32(v.Z);
    }

    internal void Vec4(Vector4 v)
    {
        F32(v.X);
        F32(v.Y);
        F32(v.Z);
        F32(v.W);
    }

    /// <summary>A text with its u16 byte count (at most <see cref="BundleFormat.MaxNameBytes"/> bytes unless said).</summary>
    internal void Text(string? v, int maxBytes = BundleFormat.MaxNameBytes)
    {
        // Null is stored as empty text, so a reader cannot tell the two apart. The count is in
        // UTF-8 bytes, not characters: "é" writes 02 00 C3 A9.
        v ??= string.Empty;
        var n = Encoding.UTF8.GetByteCount(v);
        if (n > maxBytes)
        {
            throw new ArgumentException("text of " + n + " bytes is longer than " + maxBytes + ": \"" + v[..Math.Min(v.Length, 40)] + "\"");
        }

        U16(n);
        Encoding.UTF8.GetBytes(v, Reserve(n));
    }

    internal byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

    private static float Finite(float v) => float.IsFinite(v) ? v : throw new ArgumentException("not a finite number");

    /// <summary>
    /// Hands out the next n bytes to fill. With 250 bytes used, asking for 10 needs 260, so the
    /// 256-byte array is replaced by one of 512. Fill the span before the next call, because a
    /// resize leaves older spans on the old array.
    /// </summary>
    private Span<byte> Reserve(int n)
    {
        if (length + n > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
        }

        var s = buffer.AsSpan(length, n);
        length += n;
        return s;
    }
}
