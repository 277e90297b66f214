namespace Engine;

/// <summary>The CRC-32 of ZIP and Ethernet (reflected polynomial 0xEDB88320), sliced by four for speed.</summary>
internal static class Crc32
{
    private const uint Polynomial = 0xEDB88320u;
    private static readonly uint[] Table = BuildTable();

    /// <summary>The CRC-32 of the bytes.</summary>
    internal static uint Compute(ReadOnlySpan<byte> data)
    {
        var table = Table;
        var crc = 0xFFFFFFFFu;
        var i = 0;
        for (; i + 4 <= data.Length; i += 4)
        {
            crc ^= (uint)(data[i] | data[i + 1] << 8 | data[i + 2] << 16 | data[i + 3] << 24);
            crc = table[768 + (int)(crc & 0xFF)] ^ table[512 + (int)((crc >> 8) & 0xFF)]
                ^ table[256 + (int)((crc >> 16) & 0xFF)] ^ table[(int)(crc >> 24)];
        }

        for (; i < data.Length; i++)
        {
            crc = table[(int)((crc ^ data[i]) & 0xFF)] ^ (crc >> 8);
        }

        return ~crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[1024];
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
            for (var s = 1; s < 4; s++)
            {
                c = table[(int)(c & 0xFF)] ^ (c >> 8);
                table[(s * 256) + n] = c;
            }
        }

        return table;
    }
}
