using System.Buffers.Binary;

namespace Engine;

/// <summary>The CRC-32 of ZIP and Ethernet (reflected polynomial 0xEDB88320), sliced by eight for speed.</summary>
internal static class Crc32
{
    private const uint Polynomial = 0xEDB88320u;
    private const int Slices = 8;
    private static readonly uint[] Table = BuildTable();

    /// <summary>The CRC-32 of the bytes.</summary>
    internal static uint Compute(ReadOnlySpan<byte> data)
    {
        var t = Table.AsSpan(0, Slices * 256);
        var crc = 0xFFFFFFFFu;
        var i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            var low = BinaryPrimitives.ReadUInt32LittleEndian(data[i..]) ^ crc;
            var high = BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            crc = t[1792 + (int)(low & 0xFF)] ^ t[1536 + (int)((low >> 8) & 0xFF)]
                ^ t[1280 + (int)((low >> 16) & 0xFF)] ^ t[1024 + (int)(low >> 24)]
                ^ t[768 + (int)(high & 0xFF)] ^ t[512 + (int)((high >> 8) & 0xFF)]
                ^ t[256 + (int)((high >> 16) & 0xFF)] ^ t[(int)(high >> 24)];
        }

        for (; i < data.Length; i++)
        {
            crc = t[(int)((crc ^ data[i]) & 0xFF)] ^ (crc >> 8);
        }

        return ~crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[Slices * 256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? Polynomial ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        for (var n = 0; n < 256; n++)
        {
            var c = table[n];
            for (var s = 1; s < Slices; s++)
            {
                c = table[(int)(c & 0xFF)] ^ (c >> 8);
                table[(s * 256) + n] = c;
            }
        }

        return table;
    }
}
