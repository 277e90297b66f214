using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// Reads the little-endian fields of an asset's stored bytes front to back. Every read checks that the bytes are
/// there and throws <see cref="BundleFormatException"/> when they are not, naming what was being read.
/// </summary>
internal ref struct PayloadReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly ReadOnlySpan<byte> bytes;
    private int pos;

    internal PayloadReader(ReadOnlySpan<byte> bytes)
    {
        this.bytes = bytes;
        pos = 0;
    }

    /// <summary>Bytes not read yet.</summary>
    internal readonly int Remaining => bytes.Length - pos;

    internal byte U8(string what) => Take(1, what)[0];

    internal bool Bool(string what) => U8(what) switch
    {
        0 => false,
        1 => true,
        var b => throw new BundleFormatException(what + " is " + b + ", not a flag"),
    };

    internal ushort U16(string what) => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, what));

    internal short I16(string what) => BinaryPrimitives.ReadInt16LittleEndian(Take(2, what));

    internal uint U32(string what) => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, what));

    internal int I32(string what) => BinaryPrimitives.ReadInt32LittleEndian(Take(4, what));

    internal long I64(string what) => BinaryPrimitives.ReadInt64LittleEndian(Take(8, what));

    /// <summary>A finite 32-bit float.</summary>
    internal float F32(string what)
    {
        var f = BinaryPrimitives.ReadSingleLittleEndian(Take(4, what));
        return float.IsFinite(f) ? f : throw new BundleFormatException(what + " is not a finite number");
    }

    /// <summary>A finite 64-bit float.</summary>
    internal double F64(string what)
    {
        var f = BinaryPrimitives.ReadDoubleLittleEndian(Take(8, what));
        return double.IsFinite(f) ? f : throw new BundleFormatException(what + " is not a finite number");
    }

    internal Vector2 Vec2(string what) => new(F32(what), F32(what));

    internal Vector3 Vec3(string what) => new(F32(what), F32(what), F32(what));

    internal Vector4 Vec4(string what) => new(F32(what), F32(what), F32(what), F32(what));

    /// <summary>A text: u16 byte count, UTF-8 bytes (at most <see cref="BundleFormat.MaxNameBytes"/> unless said).</summary>
    internal string Text(string what, int maxBytes = BundleFormat.MaxNameBytes)
    {
        var n = U16(what);
        if (n > maxBytes)
        {
            throw new BundleFormatException(what + " of " + n + " bytes is longer than " + maxBytes);
        }

        try
        {
            return StrictUtf8.GetString(Take(n, what));
        }
        catch (DecoderFallbackException)
        {
            throw new BundleFormatException(what + " is not valid UTF-8");
        }
    }

    /// <summary>Reads a u16 format version and throws unless it is the one this build reads.</summary>
    internal void Version(ushort readable, string what)
    {
        var version = U16(what + " version");
        if (version != readable)
        {
            throw new BundleFormatException(what + " version " + version + " is not readable by this build (reads " + readable + ")");
        }
    }

    /// <summary>
    /// A stored count of items that each take at least <paramref name="minBytes"/> more bytes, checked against the bytes
    /// left so that a damaged count never sizes an allocation.
    /// </summary>
    internal readonly int Count(uint count, int minBytes, string what)
    {
        if (count > (uint)(Remaining / Math.Max(1, minBytes)))
        {
            throw new BundleFormatException(what + " lists " + count + " items but has only " + Remaining + " bytes left");
        }

        return (int)count;
    }

    /// <summary>Throws when bytes are left over.</summary>
    internal readonly void End(string what)
    {
        if (pos != bytes.Length)
        {
            throw new BundleFormatException(what + " has " + (bytes.Length - pos) + " bytes left over");
        }
    }

    private ReadOnlySpan<byte> Take(int n, string what)
    {
        if (n > bytes.Length - pos)
        {
            throw new BundleFormatException(what + " runs past the end of the data");
        }

        var s = bytes.Slice(pos, n);
        pos += n;
        return s;
    }
}
