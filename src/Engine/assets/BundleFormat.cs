using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>
/// The bundle file format (see docs/bundle-format.md): a 24-byte header that records the bundle's own length
/// and a checksum, the bundle's name, an asset table by name and kind, and the stored asset bytes. Little-endian.
/// Reading checks every count and offset against the bytes really there before it allocates anything.
/// </summary>
public static class BundleFormat
{
    /// <summary>The four bytes every bundle starts with: "GCBD".</summary>
    public static ReadOnlySpan<byte> Magic => "GCBD"u8;

    /// <summary>The format version this build writes and reads.</summary>
    public const ushort Version = 1;

    /// <summary>Length of the fixed header of version 1.</summary>
    public const int HeaderLength = 24;

    /// <summary>The largest bundle a reader accepts (1 GiB).</summary>
    public const int MaxBundleLength = 1 << 30;

    /// <summary>The longest bundle or asset name in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 1024;

    /// <summary>The most assets one bundle may list.</summary>
    public const int MaxAssets = 65535;

    internal const int ChecksumStart = 16;

    // The smallest table row: kind, reserved byte, name count, a one-byte name, offset and length.
    private const int MinEntryLength = 1 + 1 + 2 + 1 + 4 + 4;

    // Tables up to this many rows are searched row by row: a map per bundle would cost more than it saves.
    private const int MappedFrom = 9;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// Checks the fixed header and returns the bundle's total length. <paramref name="available"/> is how many bytes
    /// the source holds from the bundle's start (long.MaxValue when unknown).
    /// </summary>
    internal static int ReadTotalLength(ReadOnlySpan<byte> header, long available)
    {
        if (header.Length < HeaderLength)
        {
            throw new BundleFormatException("truncated header: " + header.Length + " of " + HeaderLength + " bytes");
        }

        if (!header[..4].SequenceEqual(Magic))
        {
            throw new BundleFormatException("not a bundle (wrong magic)");
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != Version)
        {
            throw new BundleFormatException("format version " + version + " is not readable by this build (reads " + Version + ")");
        }

        var headerLength = BinaryPrimitives.ReadUInt16LittleEndian(header[6..]);
        if (headerLength != HeaderLength)
        {
            throw new BundleFormatException("header length " + headerLength + " does not match version " + Version);
        }

        var total = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        if (total < HeaderLength + 2 || total > MaxBundleLength)
        {
            throw new BundleFormatException("recorded length " + total + " is out of range");
        }

        if (total > available)
        {
            throw new BundleFormatException("truncated: the bundle records " + total + " bytes, the source holds " + available);
        }

        return (int)total;
    }

    /// <summary>
    /// Reads the name and asset table of a whole bundle (exactly its recorded length) after checking its checksum. The
    /// map from a name to its first row is made only for tables of more than a few rows (null otherwise).
    /// </summary>
    internal static string ReadTable(byte[] bundle, out BundleEntry[] entries, out Dictionary<string, int>? firstByName)
    {
        var total = ReadTotalLength(bundle, bundle.Length);
        if (total != bundle.Length)
        {
            throw new BundleFormatException("recorded length " + total + " differs from the " + bundle.Length + " bytes read");
        }

        var span = bundle.AsSpan();
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
        if (Crc32.Compute(span[ChecksumStart..]) != crc)
        {
            throw new BundleFormatException("checksum mismatch");
        }

        var count = BinaryPrimitives.ReadUInt32LittleEndian(span[16..]);
        var tableLength = BinaryPrimitives.ReadUInt32LittleEndian(span[20..]);
        if (tableLength > total - HeaderLength)
        {
            throw new BundleFormatException("table length " + tableLength + " runs past the end");
        }

        var dataStart = HeaderLength + (int)tableLength;
        if (count > MaxAssets || count * (long)MinEntryLength > tableLength)
        {
            throw new BundleFormatException("asset count " + count + " does not fit the table");
        }

        var table = span[HeaderLength..dataStart];
        var pos = 0;
        var name = ReadName(table, ref pos, allowEmpty: false);
        entries = new BundleEntry[count];
        firstByName = count >= MappedFrom ? new Dictionary<string, int>((int)count, StringComparer.Ordinal) : null;
        for (var i = 0; i < entries.Length; i++)
        {
            if (pos + 2 > table.Length)
            {
                throw new BundleFormatException("table ends inside entry " + i);
            }

            var kind = table[pos];
            if (kind == 0 || table[pos + 1] != 0)
            {
                throw new BundleFormatException("entry " + i + " has an invalid kind");
            }

            pos += 2;
            var assetName = ReadName(table, ref pos, allowEmpty: false);
            if (pos + 8 > table.Length)
            {
                throw new BundleFormatException("table ends inside entry " + i);
            }

            var offset = BinaryPrimitives.ReadUInt32LittleEndian(table[pos..]);
            var length = BinaryPrimitives.ReadUInt32LittleEndian(table[(pos + 4)..]);
            pos += 8;
            if (offset < dataStart || offset > total || length > total - offset)
            {
                throw new BundleFormatException("asset \"" + assetName + "\" points outside the bundle");
            }

            entries[i] = new BundleEntry((AssetKind)kind, assetName, (int)offset, (int)length, -1);
        }

        if (pos != table.Length)
        {
            throw new BundleFormatException("table length " + tableLength + " does not match its " + pos + " bytes of entries");
        }

        // Linked from the last row back: each row learns the next row of its name, and the map ends up holding the first.
        for (var i = entries.Length - 1; i >= 0; i--)
        {
            var row = entries[i];
            var next = firstByName != null ? (firstByName.TryGetValue(row.Name, out var n) ? n : -1) : FirstRow(entries, row.Name, i + 1);
            for (var j = next; j >= 0; j = entries[j].NextSameName)
            {
                if (entries[j].Kind == row.Kind)
                {
                    throw new BundleFormatException("asset \"" + row.Name + "\" of kind " + row.Kind + " is listed twice");
                }
            }

            entries[i] = new BundleEntry(row.Kind, row.Name, row.Offset, row.Length, next);
            if (firstByName != null)
            {
                firstByName[row.Name] = i;
            }
        }

        return name;
    }

    /// <summary>The first row of a name from row <paramref name="from"/> on, or -1: the lookup of a table without a map.</summary>
    internal static int FirstRow(BundleEntry[] entries, string name, int from = 0)
    {
        for (var j = from; j < entries.Length; j++)
        {
            if (string.Equals(entries[j].Name, name, StringComparison.Ordinal))
            {
                return j;
            }
        }

        return -1;
    }

    /// <summary>The UTF-8 byte count a name takes in the table, checked against the limits.</summary>
    internal static int NameBytes(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var n = StrictUtf8.GetByteCount(name);
        if (n == 0 || n > MaxNameBytes)
        {
            throw new ArgumentException("a bundle or asset name must have 1 to " + MaxNameBytes + " UTF-8 bytes: \"" + name + "\"", nameof(name));
        }

        return n;
    }

    private static string ReadName(ReadOnlySpan<byte> table, ref int pos, bool allowEmpty)
    {
        if (pos + 2 > table.Length)
        {
            throw new BundleFormatException("table ends inside a name");
        }

        var n = BinaryPrimitives.ReadUInt16LittleEndian(table[pos..]);
        pos += 2;
        if ((n == 0 && !allowEmpty) || n > MaxNameBytes || pos + n > table.Length)
        {
            throw new BundleFormatException("invalid name length " + n);
        }

        string text;
        try
        {
            text = StrictUtf8.GetString(table.Slice(pos, n));
        }
        catch (DecoderFallbackException)
        {
            throw new BundleFormatException("a name is not valid UTF-8");
        }

        pos += n;
        return text;
    }
}
