using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>Reads the little-endian fields of an asset's stored bytes; running past the end is a <see cref="BundleFormatException"/>.</summary>
internal ref struct PayloadReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private readonly ReadOnlySpan<byte> data;
    private readonly string what;
    private int pos;

    public PayloadReader(ReadOnlySpan<byte> data, string what)
    {
        this.data = data;
        this.what = what;
    }

    public readonly bool AtEnd => pos == data.Length;

    public byte U8() => Take(1)[0];

    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    /// <summary>A finite float.</summary>
    public float F32()
    {
        var f = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        return float.IsFinite(f) ? f : throw new BundleFormatException(what + " holds a number that is not finite");
    }

    /// <summary>A UTF-8 text of at most 65,535 bytes after its u16 length.</summary>
    public string Text()
    {
        var n = U16();
        try
        {
            return StrictUtf8.GetString(Take(n));
        }
        catch (DecoderFallbackException)
        {
            throw new BundleFormatException(what + " holds a name that is not valid UTF-8");
        }
    }

    /// <summary>A count of items that each take at least <paramref name="minBytes"/> more bytes, checked against what is left.</summary>
    public int Count(uint count, int minBytes)
    {
        if (count > (uint)((data.Length - pos) / Math.Max(1, minBytes)))
        {
            throw new BundleFormatException(what + " lists " + count + " items but has only " + (data.Length - pos) + " bytes left");
        }

        return (int)count;
    }

    public readonly void End()
    {
        if (pos != data.Length)
        {
            throw new BundleFormatException(what + " has " + (data.Length - pos) + " bytes too many");
        }
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n > data.Length - pos)
        {
            throw new BundleFormatException(what + " ends early");
        }

        var s = data.Slice(pos, n);
        pos += n;
        return s;
    }
}
