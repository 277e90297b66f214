/*
 * Parses the table directory of a TrueType file by hand and answers whether a code point has a
 * glyph. Read loads the bytes and passes them to Parse, which finds the character map and the two
 * metrics tables, remembers where the usable subtables start and works out two line-height ratios.
 * Has then searches those subtables in the kept bytes on each call, so nothing is unpacked in
 * advance. Multi-byte values are big-endian, and offsets taken from the file are checked against
 * its length before they are followed.
 */
using System.Buffers.Binary;

namespace Engine.Desktop;

/// <summary>
/// Which code points a TrueType font has glyphs for, read from its character map (formats 4 and 12), and its
/// vertical metrics. A file that cannot be read covers nothing.
/// </summary>
internal sealed class TrueTypeCoverage
{
    private const uint CmapTag = 0x636D6170; // "cmap"
    private const uint HeadTag = 0x68656164; // "head"
    private const uint HheaTag = 0x68686561; // "hhea"
    private const float DefaultEmRatio = 1f;
    private const float DefaultAscentRatio = 0.8f;
    private readonly byte[] data;
    /// <summary>
    /// Byte offsets of the chosen subtables within data, or -1 when the font has none of that
    /// format; with both at -1, Has is false for every code point.
    /// </summary>
    private readonly int format4;
    private readonly int format12;

    private TrueTypeCoverage(byte[] data, int format4, int format12, float emRatio, float ascentRatio)
    {
        this.data = data;
        this.format4 = format4;
        this.format12 = format12;
        EmRatio = emRatio;
        AscentRatio = ascentRatio;
    }

    /// <summary>Coverage that has no glyph at all.</summary>
    public static TrueTypeCoverage Empty { get; } = new(Array.Empty<byte>(), -1, -1, DefaultEmRatio, DefaultAscentRatio);

    /// <summary>
    /// The em square over the line height (ascent less descent). Fonts are rasterised so that the line height is
    /// the pixel size, so two fonts at one size show their glyphs at sizes in this ratio.
    /// </summary>
    public float EmRatio { get; }

    /// <summary>The ascent over the line height: where the baseline sits below the top of a line.</summary>
    public float AscentRatio { get; }

    /// <summary>Reads the character map of a font file; a missing or malformed file gives <see cref="Empty"/>.</summary>
    public static TrueTypeCoverage Read(string path)
    {
        // Only file access failures are caught here; Parse handles short or damaged data through
        // its own length checks.
        try
        {
            return Parse(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Empty;
        }
    }

    /// <summary>Reads the character map of font file bytes; malformed bytes give <see cref="Empty"/>.</summary>
    public static TrueTypeCoverage Parse(byte[] data)
    {
        var span = data.AsSpan();
        if (span.Length < 12)
        {
            return Empty;
        }

        // The directory starts at byte 12 with 16-byte records: the tag comes first and the
        // table's offset is 8 bytes in.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        long cmap = -1, head = -1, hhea = -1;
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + (i * 16);
            if (record + 16 > span.Length)
            {
                return Empty;
            }

            var tag = BinaryPrimitives.ReadUInt32BigEndian(span[record..]);
            // Held as a long because a 32-bit unsigned offset can exceed int and would turn
            // negative, which here means that the table was not found.
            var at = (long)BinaryPrimitives.ReadUInt32BigEndian(span[(record + 8)..]);
            switch (tag)
            {
                case CmapTag:
                    cmap = at;
                    break;
                case HeadTag:
                    head = at;
                    break;
                case HheaTag:
                    hhea = at;
                    break;
            }
        }

        if (cmap < 0 || cmap + 4 > span.Length)
        {
            return Empty;
        }

        int subtables = BinaryPrimitives.ReadUInt16BigEndian(span[((int)cmap + 2)..]);
        int format4 = -1, format12 = -1;
        for (var i = 0; i < subtables; i++)
        {
            // A subtable list cut short ends the scan but keeps what was found before it, unlike a
            // cut table directory, which gives Empty.
            var record = (int)cmap + 4 + (i * 8);
            if (record + 8 > span.Length)
            {
                break;
            }

            int platform = BinaryPrimitives.ReadUInt16BigEndian(span[record..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(span[(record + 2)..]);
            var offset = cmap + BinaryPrimitives.ReadUInt32BigEndian(span[(record + 4)..]);
            // Accepts Unicode subtables only: platform 0 with any encoding, or platform 3 with
            // encoding 1 or 10. The first subtable of each format wins.
            if (offset + 4 > span.Length || !(platform == 0 || (platform == 3 && encoding is 1 or 10)))
            {
                continue;
            }

            int format = BinaryPrimitives.ReadUInt16BigEndian(span[(int)offset..]);
            if (format == 4 && format4 < 0)
            {
                format4 = (int)offset;
            }
            else if (format == 12 && format12 < 0)
            {
                format12 = (int)offset;
            }
        }

        float emRatio = DefaultEmRatio, ascentRatio = DefaultAscentRatio;
        // Both tables must reach past the fields read below; otherwise the default ratios stay and
        // coverage still works.
        if (head >= 0 && head + 20 <= span.Length && hhea >= 0 && hhea + 8 <= span.Length)
        {
            int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(span[((int)head + 18)..]);
            int ascent = BinaryPrimitives.ReadInt16BigEndian(span[((int)hhea + 4)..]);
            int descent = BinaryPrimitives.ReadInt16BigEndian(span[((int)hhea + 6)..]);
            if (unitsPerEm > 0 && ascent - descent > 0)
            {
                // Descent is normally negative, so subtracting it adds to the height. With 2048
                // units per em, ascent 1900 and descent -500, the line height is 2400, the em
                // ratio about 0.853 and the ascent ratio about 0.792.
                emRatio = unitsPerEm / (float)(ascent - descent);
                ascentRatio = ascent / (float)(ascent - descent);
            }
        }

        return new TrueTypeCoverage(data, format4, format12, emRatio, ascentRatio);
    }

    /// <summary>True when the font maps the code point to a real glyph (not the missing-glyph box).</summary>
    public bool Has(int codePoint)
    {
        // Format 12 can map code points beyond 0xFFFF, so when present it decides alone; a miss
        // there does not fall back to format 4.
        if (format12 >= 0)
        {
            return HasInFormat12(codePoint);
        }

        return format4 >= 0 && codePoint <= 0xFFFF && HasInFormat4(codePoint);
    }

    private bool HasInFormat12(int codePoint)
    {
        var span = data.AsSpan();
        var table = format12;
        if (table + 16 > span.Length)
        {
            return false;
        }

        var groups = BinaryPrimitives.ReadUInt32BigEndian(span[(table + 12)..]);
        // Signed long bounds let zero groups give hi = -1, which skips the loop, and keep the
        // offset arithmetic below from overflowing.
        long lo = 0, hi = (long)groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var at = table + 16 + (mid * 12);
            if (at + 12 > span.Length)
            {
                return false;
            }

            var start = BinaryPrimitives.ReadUInt32BigEndian(span[(int)at..]);
            var end = BinaryPrimitives.ReadUInt32BigEndian(span[((int)at + 4)..]);
            if ((uint)codePoint < start)
            {
                hi = mid - 1;
            }
            else if ((uint)codePoint > end)
            {
                lo = mid + 1;
            }
            else
            {
                // Glyphs run on consecutively within a group: if it starts at 0x4E00 with glyph
                // 500, 0x4E05 gives 505. Glyph 0 is the missing-glyph box.
                var glyph = BinaryPrimitives.ReadUInt32BigEndian(span[((int)at + 8)..]) + ((uint)codePoint - start);
                return glyph != 0;
            }
        }

        return false;
    }

    private bool HasInFormat4(int codePoint)
    {
        var span = data.AsSpan();
        var table = format4;
        if (table + 14 > span.Length)
        {
            return false;
        }

        // The field holds twice the segment count. A value of 8 means 4 segments, putting ends at
        // table + 14, starts at + 24, deltas at + 32 and range offsets at + 40; the extra 2 skips
        // a padding word after the ends.
        var segments = BinaryPrimitives.ReadUInt16BigEndian(span[(table + 6)..]) / 2;
        var ends = table + 14;
        var starts = ends + (segments * 2) + 2;
        var deltas = starts + (segments * 2);
        var rangeOffsets = deltas + (segments * 2);
        if (rangeOffsets + (segments * 2) > span.Length)
        {
            return false;
        }

        int lo = 0, hi = segments - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            int end = BinaryPrimitives.ReadUInt16BigEndian(span[(ends + (mid * 2))..]);
            if (codePoint > end)
            {
                lo = mid + 1;
                continue;
            }

            int start = BinaryPrimitives.ReadUInt16BigEndian(span[(starts + (mid * 2))..]);
            // The wanted segment is the first whose end reaches the code point, so the search
            // moves left while the previous end also does. With ends 0x7E, 0xFF and 0xFFFF, 0xA0
            // settles on the second.
            if (mid > 0)
            {
                int previousEnd = BinaryPrimitives.ReadUInt16BigEndian(span[(ends + ((mid - 1) * 2))..]);
                if (codePoint <= previousEnd)
                {
                    hi = mid - 1;
                    continue;
                }
            }

            // The code point lies in the gap before this segment, and no other segment can hold
            // it.
            if (codePoint < start)
            {
                return false;
            }

            int delta = BinaryPrimitives.ReadInt16BigEndian(span[(deltas + (mid * 2))..]);
            var rangeAt = rangeOffsets + (mid * 2);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(span[rangeAt..]);
            if (rangeOffset == 0)
            {
                // The sum wraps at 16 bits: code point 65 with delta -29 gives glyph 36, while
                // delta -65 gives 0, which is missing.
                return ((codePoint + delta) & 0xFFFF) != 0;
            }

            // The range offset counts bytes from its own position in the file, not from the table
            // start. With rangeAt 44, offset 8 and the fourth code point of the segment, the glyph
            // is read at 44 + 8 + 6 = 58.
            var glyphAt = rangeAt + rangeOffset + ((codePoint - start) * 2);
            if (glyphAt + 2 > span.Length)
            {
                return false;
            }

            int glyph = BinaryPrimitives.ReadUInt16BigEndian(span[glyphAt..]);
            // A stored 0 means missing before the delta applies; adding the delta first could make
            // it look like a real glyph.
            return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
        }

        return false;
    }
}
