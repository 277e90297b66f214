using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Base;

/// <summary>
/// Big-endian reads and writes of primitive values in a byte array at an offset the caller holds and every call
/// advances. Stateless; a buffer and its offset belong to one thread at a time.
/// <para>
/// Writes: a value that does not fit at the offset is not written, yet the offset still grows by its width, so
/// after a run of writes the offset is the size the run needs. Reads: a value, count field or announced body that
/// lies beyond the end raises <see cref="XBufferOutOfIndexException"/>, as does a negative count; nothing is ever
/// read from outside the buffer.
/// </para>
/// </summary>
public static class XBuffer
{
    public const int intSize = 4;
    public const int shortSize = 2;
    public const int longSize = 8;
    public const int floatSize = 4;
    public const int doubleSize = 8;
    public const int byteSize = 1;
    public const int sbyteSize = 1;
    public const int boolSize = 1;

    /// <summary>The most UTF-8 bytes a string field can hold: its count is a signed 16-bit value.</summary>
    public const int maxStringBytes = short.MaxValue;

    // Up to this many UTF-16 units a string's UTF-8 form is at most maxStringBytes long whatever it holds.
    private static readonly int safeStringUnits = (maxStringBytes / 3) - 1;

    // Replacement on both sides: a lone surrogate encodes as EF BF BD and a malformed sequence decodes to U+FFFD.
    private static readonly Encoding utf8 = Encoding.UTF8;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteInt(int value, byte[] buffer, ref int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (Fits(buffer, offset, intSize))
        {
            Store(buffer, offset, BigEndian(value));
        }

        offset += intSize;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteShort(short value, byte[] buffer, ref int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (Fits(buffer, offset, shortSize))
        {
            Store(buffer, offset, BigEndian(value));
        }

        offset += shortSize;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteLong(long value, byte[] buffer, ref int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (Fits(buffer, offset, longSize))
        {
            Store(buffer, offset, BigEndian(value));
        }

        offset += longSize;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteFloat(float value, byte[] buffer, ref int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (Fits(buffer, offset, floatSize))
        {
            Store(buffer, offset, BigEndian(BitConverter.SingleToInt32Bits(value)));
        }

        offset += floatSize;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteDouble(double value, byte[] buffer, ref int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (Fits(buffer, offset, doubleSize))
        {
            Store(buffer, offset, BigEndian(BitConverter.DoubleToInt64Bits(value)));
        }

        offset += doubleSize;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteByte(byte value, byte[] buffer, ref int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (Fits(buffer, offset, byteSize))
        {
            buffer[offset] = value;
        }

        offset += byteSize;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteSByte(sbyte value, byte[] buffer, ref int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (Fits(buffer, offset, sbyteSize))
        {
            buffer[offset] = unchecked((byte)value);
        }

        offset += sbyteSize;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteBool(bool value, byte[] buffer, ref int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (Fits(buffer, offset, boolSize))
        {
            buffer[offset] = value ? (byte)1 : (byte)0;
        }

        offset += boolSize;
    }

    /// <summary>
    /// Writes a 16-bit byte count and the UTF-8 bytes; a missing string is written as the empty one. A string whose
    /// UTF-8 form is longer than <see cref="maxStringBytes"/> is refused with an <see cref="ArgumentException"/>
    /// before anything is written or the offset moves.
    /// </summary>
    public static void WriteString(string? value, byte[] buffer, ref int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        value ??= string.Empty;

        // Short strings that surely fit are encoded straight into place, which spares a counting pass.
        if (value.Length <= safeStringUnits && Fits(buffer, offset, shortSize + utf8.GetMaxByteCount(value.Length)))
        {
            var written = utf8.GetBytes(value, buffer.AsSpan(offset + shortSize));
            BinaryPrimitives.WriteInt16BigEndian(buffer.AsSpan(offset, shortSize), (short)written);
            offset += shortSize + written;
            return;
        }

        var count = utf8.GetByteCount(value);
        if (count > maxStringBytes)
        {
            throw new ArgumentException(
                "string encodes to " + count + " UTF-8 bytes; a string field holds at most " + maxStringBytes,
                nameof(value));
        }

        if (Fits(buffer, offset, shortSize + count))
        {
            BinaryPrimitives.WriteInt16BigEndian(buffer.AsSpan(offset, shortSize), (short)count);
            utf8.GetBytes(value, buffer.AsSpan(offset + shortSize, count));
        }

        offset += shortSize + count;
    }

    /// <summary>Writes a 32-bit count and the bytes; a missing block is written as the count 0.</summary>
    public static void WriteBytes(byte[]? value, byte[] buffer, ref int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (value == null)
        {
            WriteInt(0, buffer, ref offset);
            return;
        }

        if (Fits(buffer, offset, intSize + (long)value.Length))
        {
            BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(offset, intSize), value.Length);
            value.CopyTo(buffer, offset + intSize);
        }

        offset += intSize + value.Length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ReadInt(byte[] buffer, ref int offset)
    {
        Need(buffer, offset, intSize);
        var value = BigEndian(Load<int>(buffer, offset));
        offset += intSize;
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static short ReadShort(byte[] buffer, ref int offset)
    {
        Need(buffer, offset, shortSize);
        var value = BigEndian(Load<short>(buffer, offset));
        offset += shortSize;
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ReadLong(byte[] buffer, ref int offset)
    {
        Need(buffer, offset, longSize);
        var value = BigEndian(Load<long>(buffer, offset));
        offset += longSize;
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ReadFloat(byte[] buffer, ref int offset)
    {
        Need(buffer, offset, floatSize);
        var value = BitConverter.Int32BitsToSingle(BigEndian(Load<int>(buffer, offset)));
        offset += floatSize;
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ReadDouble(byte[] buffer, ref int offset)
    {
        Need(buffer, offset, doubleSize);
        var value = BitConverter.Int64BitsToDouble(BigEndian(Load<long>(buffer, offset)));
        offset += doubleSize;
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte ReadByte(byte[] buffer, ref int offset)
    {
        Need(buffer, offset, byteSize);
        return buffer[offset++];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static sbyte ReadSByte(byte[] buffer, ref int offset)
    {
        Need(buffer, offset, sbyteSize);
        return unchecked((sbyte)buffer[offset++]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ReadBool(byte[] buffer, ref int offset)
    {
        Need(buffer, offset, boolSize);
        return buffer[offset++] != 0;
    }

    /// <summary>
    /// Reads a 16-bit count and decodes that many UTF-8 bytes (malformed sequences become U+FFFD). A negative count,
    /// or one that runs past the end, raises with the offset just past the count field.
    /// </summary>
    public static string ReadString(byte[] buffer, ref int offset)
    {
        int count = ReadShort(buffer, ref offset);
        if (count == 0)
        {
            return string.Empty;
        }

        NeedBody(buffer, offset, count);
        var value = utf8.GetString(buffer, offset, count);
        offset += count;
        return value;
    }

    /// <summary>
    /// Reads a 32-bit count and copies that many bytes into a new array. A negative count, or one that runs past the
    /// end, raises with the offset just past the count field.
    /// </summary>
    public static byte[] ReadBytes(byte[] buffer, ref int offset)
    {
        var count = ReadInt(buffer, ref offset);
        if (count == 0)
        {
            return Array.Empty<byte>();
        }

        NeedBody(buffer, offset, count);
        var value = buffer.AsSpan(offset, count).ToArray();
        offset += count;
        return value;
    }

    // A negative offset read as unsigned lies beyond any array, so one unsigned comparison checks both ends. The
    // width is never negative.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Fits(byte[] buffer, int offset, long width) =>
        (ulong)(uint)offset + (ulong)width <= (uint)buffer.Length;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Need(byte[] buffer, int offset, int width)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if ((ulong)(uint)offset + (uint)width > (uint)buffer.Length)
        {
            ThrowOutOfIndex();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void NeedBody(byte[] buffer, int offset, int count)
    {
        if (count < 0 || (long)offset + count > buffer.Length)
        {
            ThrowOutOfIndex();
        }
    }

    // Unaligned access to a T at the offset, without a second range check: every caller has checked the offset and
    // the width against the buffer's length just before.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Load<T>(byte[] buffer, int offset)
        where T : unmanaged =>
        Unsafe.ReadUnaligned<T>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), (nint)(uint)offset));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store<T>(byte[] buffer, int offset, T value)
        where T : unmanaged =>
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), (nint)(uint)offset), value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static short BigEndian(short value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int BigEndian(int value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long BigEndian(long value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    // Left open to the inliner on purpose: it then sees a method that only throws, keeps it out of line and treats
    // the call as one that never returns, so a hot loop does not save its registers around the check.
    [DoesNotReturn]
    private static void ThrowOutOfIndex() => throw new XBufferOutOfIndexException();
}
