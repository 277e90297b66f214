using Base;
using Base.Resource;

namespace ContentBuilder;

/// <summary>
/// Writes an expansion file: the indexed header (big-endian: its length, the MD5 check over the header with the
/// shared check text, two skipped blocks, a skipped text and number, the index of key, version and absolute
/// offset), then the bundles back to back. A key added twice is indexed twice; readers take the later entry.
/// </summary>
public sealed class ExpansionFileBuilder
{
    private readonly List<(string Key, int Version, byte[]? Bundle, int Offset)> entries = new();

    /// <summary>Bytes of the first skipped block (none by default).</summary>
    public byte[] SkippedBlockA { get; set; } = [];

    /// <summary>Bytes of the second skipped block (none by default).</summary>
    public byte[] SkippedBlockB { get; set; } = [];

    /// <summary>The skipped text.</summary>
    public string SkippedText { get; set; } = string.Empty;

    /// <summary>The skipped number.</summary>
    public long SkippedNumber { get; set; }

    /// <summary>Adds a bundle under a key ending in ".9" (or another name) at a version.</summary>
    public ExpansionFileBuilder Add(string key, int version, byte[] bundle)
    {
        entries.Add((key, version, bundle, 0));
        return this;
    }

    /// <summary>Adds an index entry that points at the bundle of an earlier entry (a duplicate key or an alias).</summary>
    public ExpansionFileBuilder AddAlias(string key, int version, string existingKey)
    {
        var at = entries.FindLastIndex(e => e.Key == existingKey && e.Bundle != null);
        if (at < 0)
        {
            throw new ArgumentException("no bundle under \"" + existingKey + "\"", nameof(existingKey));
        }

        entries.Add((key, version, null, at));
        return this;
    }

    /// <summary>The whole file.</summary>
    public byte[] ToArray()
    {
        var headerLength = ObbManager.IndexPosition + 2 * XBuffer.intSize + SkippedBlockA.Length + SkippedBlockB.Length
            + StringSize(SkippedText) + XBuffer.longSize + XBuffer.intSize;
        foreach (var e in entries)
        {
            headerLength += StringSize(e.Key) + 2 * XBuffer.intSize;
        }

        var offsets = new int[entries.Count];
        var at = headerLength;
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Bundle is { } bundle)
            {
                offsets[i] = at;
                at += bundle.Length;
            }
        }

        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Bundle == null)
            {
                offsets[i] = offsets[entries[i].Offset];
            }
        }

        var bytes = new byte[at];
        var pos = 0;
        XBuffer.WriteInt(headerLength, bytes, ref pos);
        XBuffer.WriteString(new string('0', 32), bytes, ref pos);
        XBuffer.WriteInt(SkippedBlockA.Length, bytes, ref pos);
        XBuffer.WriteInt(SkippedBlockB.Length, bytes, ref pos);
        SkippedBlockA.CopyTo(bytes, pos);
        pos += SkippedBlockA.Length;
        SkippedBlockB.CopyTo(bytes, pos);
        pos += SkippedBlockB.Length;
        XBuffer.WriteString(SkippedText, bytes, ref pos);
        XBuffer.WriteLong(SkippedNumber, bytes, ref pos);
        XBuffer.WriteInt(entries.Count, bytes, ref pos);
        for (var i = 0; i < entries.Count; i++)
        {
            XBuffer.WriteString(entries[i].Key, bytes, ref pos);
            XBuffer.WriteInt(entries[i].Version, bytes, ref pos);
            XBuffer.WriteInt(offsets[i], bytes, ref pos);
        }

        for (var i = 0; i < entries.Count; i++)
        {
            entries[i].Bundle?.CopyTo(bytes, offsets[i]);
        }

        var digest = ObbManager.HeaderDigest(bytes[..headerLength]);
        pos = ObbManager.DigestPosition;
        XBuffer.WriteString(digest, bytes, ref pos);
        return bytes;
    }

    private static int StringSize(string text) => XBuffer.shortSize + System.Text.Encoding.UTF8.GetByteCount(text);
}
