/*
 * Turns PNG bytes into RGBA pixels in two stages. Decode first walks the chunks, taking size and
 * channel count from the header and joining the IDAT bodies, which together form one zlib stream.
 * It then inflates that stream, undoes each row's filter with the help of the row above, and
 * widens the row to four bytes per pixel, so rows must be handled from top to bottom. The finished
 * image is queried pixel by pixel through At, which CountNear uses to count matches in a box.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace EndToEnd.Tests;

/// <summary>A decoded PNG of 8-bit RGB or RGBA pixels (not interlaced), enough to check screenshots.</summary>
internal sealed class PngImage
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Pixels row by row from the top, four bytes each.</summary>
    public byte[] Rgba { get; }

    /// <summary>The pixel at a column and row (row 0 at the top).</summary>
    public (byte R, byte G, byte B) At(int x, int y)
    {
        // Row-major index: with Width 10, pixel (3, 2) is number 23 and starts at byte 92. Keep x
        // below Width, because a larger x lands in a later row.
        var i = ((y * Width) + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>True when each channel is within <paramref name="tolerance"/> of the expected one.</summary>
    public static bool Near((byte R, byte G, byte B) actual, (int R, int G, int B) expected, int tolerance) =>
        Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;

    /// <summary>How many pixels of the box are <see cref="Near"/> the colour.</summary>
    public int CountNear(int x0, int y0, int w, int h, (int R, int G, int B) colour, int tolerance)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                n += Near(At(x, y), colour, tolerance) ? 1 : 0;
            }
        }

        return n;
    }

    public static PngImage Read(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException("not a PNG file");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        var at = 8;
        // A chunk starts with a four-byte big-endian length and a four-byte type, so eight bytes
        // must remain.
        while (at + 8 <= file.Length)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var body = file.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                    if (body[8] != 8 || body[12] != 0)
                    {
                        throw new InvalidDataException("only 8-bit, non-interlaced PNG files are read");
                    }

                    channels = body[9] switch
                    {
                        2 => 3,
                        6 => 4,
                        _ => throw new InvalidDataException("only RGB and RGBA PNG files are read"),
                    };
                    break;
                case "IDAT":
                    compressed.Write(body);
                    break;
            }

            // The 12 covers length, type and the trailing checksum, which is skipped unread; chunk
            // types without a case are passed over here too.
            at += 12 + length;
            if (type == "IEND")
            {
                break;
            }
        }

        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        compressed.Position = 0;
        using var inflate = new ZLibStream(compressed, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row carries one filter byte before its pixels: a 4 by 2 RGB image has stride 12 and
        // needs 26 bytes.
        var raw = new byte[(stride + 1) * height];
        inflate.ReadExactly(raw);
        var rgba = new byte[width * height * 4];
        // Starts as zeros, the values the filters assume above the first row; the two buffers swap
        // after each row.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            raw.AsSpan((y * (stride + 1)) + 1, stride).CopyTo(current);
            Unfilter(filter, current, previous, channels);
            for (var x = 0; x < width; x++)
            {
                var o = ((y * width) + x) * 4;
                rgba[o] = current[x * channels];
                rgba[o + 1] = current[(x * channels) + 1];
                rgba[o + 2] = current[(x * channels) + 2];
                rgba[o + 3] = channels == 4 ? current[(x * channels) + 3] : (byte)255;
            }

            (previous, current) = (current, previous);
        }

        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Restores the line in place from left to right, so the byte one pixel back is already final
    /// when it is read. Neighbours left of the first pixel count as 0.
    /// </summary>
    private static void Unfilter(byte filter, byte[] line, byte[] above, int bpp)
    {
        for (var i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? line[i - bpp] : 0;
            int b = above[i];
            int c = i >= bpp ? above[i - bpp] : 0;
            // The casts keep the low eight bits, so 200 + 100 becomes 44. The average is taken on
            // ints, before any such wrap.
            line[i] = filter switch
            {
                0 => line[i],
                1 => (byte)(line[i] + a),
                2 => (byte)(line[i] + b),
                3 => (byte)(line[i] + ((a + b) >> 1)),
                4 => (byte)(line[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException("unknown PNG filter " + filter),
            };
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        // Ties must resolve in the order a, b, c to match the encoder: for 10, 10, 0 the distances
        // are 10, 10, 20 and a wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
