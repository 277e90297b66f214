/*
 * Compares two ways of encoding and decoding big-endian numbers and length-prefixed UTF-8 strings.
 * Each category pairs a baseline row with an XBuffer row that walks the same arrays and buffer
 * with a running offset. SetUp fills the values and both buffers beforehand, so read rows don't
 * need a write row to have run first. Every row returns its final offset or a total, which gives
 * the benchmark runner a result to consume and keeps the work from being optimized away.
 */
using System.Buffers.Binary;
using System.Text;
using Base;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Benchmarks;

/// <summary>XBuffer against BinaryPrimitives and Encoding.UTF8 on the same values; each row is per value.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CodecBenchmarks
{
    /// <summary>
    /// Also passed as OperationsPerInvoke, so a loop that makes a different number of passes would
    /// falsify the per-value figures.
    /// </summary>
    private const int count = 1024;

    /// <summary>
    /// Sized for the widest number, 8 bytes; the int and float rows use just the first 4,096 of its
    /// 8,192 bytes.
    /// </summary>
    private readonly byte[] buffer = new byte[count * 8];
    /// <summary>
    /// 64 bytes per string is ample: the longest, "guild 公会 7154", takes 17 bytes of UTF-8 plus a
    /// 2-byte length.
    /// </summary>
    private readonly byte[] stringBuffer = new byte[count * 64];
    private readonly int[] ints = new int[count];
    private readonly long[] longs = new long[count];
    private readonly float[] floats = new float[count];
    private readonly double[] doubles = new double[count];
    private readonly string[] strings = new string[count];

    [GlobalSetup]
    public void SetUp()
    {
        // The fixed seed gives every run the same values, so results stay comparable.
        var random = new Random(3);
        for (var i = 0; i < count; i++)
        {
            // The upper bound is exclusive: negative values occur, int.MaxValue does not.
            ints[i] = random.Next(int.MinValue, int.MaxValue);
            // Without bounds NextInt64 gives non-negative values, so the long rows write no
            // negative numbers.
            longs[i] = random.NextInt64();
            floats[i] = (float)(random.NextDouble() * 1000);
            doubles[i] = random.NextDouble() * 1e6;
            // Mixes pure ASCII with text whose Chinese characters take 3 bytes each in UTF-8, so
            // both one-byte and multi-byte paths are exercised.
            strings[i] = (i % 3) switch
            {
                0 => "player_" + i,
                1 => "玩家" + i + "号",
                _ => "guild 公会 " + (i * 7),
            };
        }

        // Number reads decode these random bytes, not the arrays above.
        random.NextBytes(buffer);
        var offset = 0;
        foreach (var s in strings)
        {
            // Packs the strings back to back; each call moves offset to where the next string
            // starts.
            XBuffer.WriteString(s, stringBuffer, ref offset);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = count)]
    [BenchmarkCategory("write int")]
    public int WriteInt_BinaryPrimitives()
    {
        var offset = 0;
        for (var i = 0; i < count; i++)
        {
            BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(offset), ints[i]);
            offset += 4;
        }

        // Ends at 4,096, that is 1,024 values of 4 bytes.
        return offset;
    }

    [Benchmark(OperationsPerInvoke = count)]
    [BenchmarkCategory("write int")]
    public int WriteInt_XBuffer()
    {
        var offset = 0;
        for (var i = 0; i < count; i++)
        {
            // XBuffer advances offset itself through the ref parameter, so the loop must not add
            // to it as the baseline does.
            XBuffer.WriteInt(ints[i], buffer, ref offset);
        }

        return offset;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = count)]
    [BenchmarkCategory("read int")]
    public int ReadInt_BinaryPrimitives()
    {
        var offset = 0;
        var sum = 0;
        for (var i = 0; i < count; i++)
        {
            // The total of random ints may exceed the int range; it serves as a result to return,
            // not as a meaningful sum.
            sum += BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(offset));
            offset += 4;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = count)]
    [BenchmarkCategory("read int")]
    public int ReadInt_XBuffer()
    {
        var offset = 0;
        var sum = 0;
        for (var i = 0; i < count; i++)
        {
            sum += XBuffer.ReadInt(buffer, ref offset);
        }

        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = count)]
    [BenchmarkCategory("write long")]
    public int WriteLong_BinaryPrimitives()
    {
        var offset = 0;
        for (var i = 0; i < count; i++)
        {
            BinaryPrimitives.WriteInt64BigEndian(buffer.AsSpan(offset), longs[i]);
            offset += 8;
        }

        // Ends at 8,192, exactly the length of the buffer, so a larger count needs a larger
        // buffer.
        return offset;
    }

    [Benchmark(OperationsPerInvoke = count)]
    [BenchmarkCategory("write long")]
    public int WriteLong_XBuffer()
    {
        var offset = 0;
        for (var i = 0; i < count; i++)
        {
            XBuffer.WriteLong(longs[i], buffer, ref offset);
        }

        return offset;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = count)]
    [BenchmarkCategory("read long")]
    public long ReadLong_BinaryPrimitives()
    {
        var offset = 0;
        var sum = 0L;
        for (var i = 0; i < count; i++)
        {
            // Takes 8 bytes per value and so covers the whole buffer, twice what the int rows
            // read.
            sum += BinaryPrimitives.ReadInt64BigEndian(buffer.AsSpan(offset));
            offset += 8;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = count)]
    [BenchmarkCategory("read long")]
    public long ReadLong_XBuffer()
    {
        var offset = 0;
        var sum = 0L;
        for (var i = 0; i < count; i++)
        {
            sum += XBuffer.ReadLong(buffer, ref offset);
        }

        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = count)]
    [BenchmarkCategory("write float")]
    public int WriteFloat_BinaryPrimitives()
    {
        var offset = 0;
        for (var i = 0; i < count; i++)
        {
            // Writes the 4 bytes of the IEEE 754 pattern, most significant first, without
            // converting the value.
            BinaryPrimitives.WriteSingleBigEndian(buffer.AsSpan(offset), floats[i]);
            offset += 4;
        }

        return offset;
    }

    [Benchmark(OperationsPerInvoke = count)]
    [BenchmarkCategory("write float")]
    public int WriteFloat_XBuffer()
    {
        var offset = 0;
        for (var i = 0; i < count; i++)
        {
            XBuffer.WriteFloat(floats[i], buffer, ref offset);
        }

        return offset;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = count)]
    [BenchmarkCategory("read float")]
    public float ReadFloat_BinaryPrimitives()
    {
        var offset = 0;
        var sum = 0f;
        for (var i = 0; i < count; i++)
        {
            // Random bit patterns can be NaN or infinity, so the sum may be NaN and cannot be used
            // to check the decoding.
            sum += BinaryPrimitives.ReadSingleBigEndian(buffer.AsSpan(offset));
            offset += 4;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = count)]
    [BenchmarkCategory("read float")]
    public float ReadFloat_XBuffer()
    {
        var offset = 0;
        var sum = 0f;
        for (var i = 0; i < count; i++)
        {
            sum += XBuffer.ReadFloat(buffer, ref offset);
        }

        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = count)]
    [BenchmarkCategory("write double")]
    public int WriteDouble_BinaryPrimitives()
    {
        var offset = 0;
        for (var i = 0; i < count; i++)
        {
            BinaryPrimitives.WriteDoubleBigEndian(buffer.AsSpan(offset), doubles[i]);
            offset += 8;
        }

        return offset;
    }

    [Benchmark(OperationsPerInvoke = count)]
    [BenchmarkCategory("write double")]
    public int WriteDouble_XBuffer()
    {
        var offset = 0;
        for (var i = 0; i < count; i++)
        {
            XBuffer.WriteDouble(doubles[i], buffer, ref offset);
        }

        return offset;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = count)]
    [BenchmarkCategory("read double")]
    public double ReadDouble_BinaryPrimitives()
    {
        var offset = 0;
        var sum = 0.0;
        for (var i = 0; i < count; i++)
        {
            // As with the floats, a random pattern may decode to NaN and carry through the sum.
            sum += BinaryPrimitives.ReadDoubleBigEndian(buffer.AsSpan(offset));
            offset += 8;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = count)]
    [BenchmarkCategory("read double")]
    public double ReadDouble_XBuffer()
    {
        var offset = 0;
        var sum = 0.0;
        for (var i = 0; i < count; i++)
        {
            sum += XBuffer.ReadDouble(buffer, ref offset);
        }

        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = count)]
    [BenchmarkCategory("write string")]
    public int WriteString_Encoding()
    {
        var offset = 0;
        for (var i = 0; i < count; i++)
        {
            // The text is encoded 2 bytes ahead because its byte count is known only afterwards
            // and is then written in front. "玩家1号" gives 10 bytes, so offset moves on by 12.
            var n = Encoding.UTF8.GetBytes(strings[i], stringBuffer.AsSpan(offset + 2));
            BinaryPrimitives.WriteInt16BigEndian(stringBuffer.AsSpan(offset), (short)n);
            offset += 2 + n;
        }

        return offset;
    }

    [Benchmark(OperationsPerInvoke = count)]
    [BenchmarkCategory("write string")]
    public int WriteString_XBuffer()
    {
        var offset = 0;
        for (var i = 0; i < count; i++)
        {
            // Rewrites the same strings in the same order as SetUp, starting again at offset 0 on
            // each call.
            XBuffer.WriteString(strings[i], stringBuffer, ref offset);
        }

        return offset;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = count)]
    [BenchmarkCategory("read string")]
    public int ReadString_Encoding()
    {
        var offset = 0;
        var total = 0;
        for (var i = 0; i < count; i++)
        {
            // Decodes what SetUp wrote with XBuffer, so this row depends on that codec using a
            // 2-byte big-endian byte count followed by UTF-8.
            int n = BinaryPrimitives.ReadInt16BigEndian(stringBuffer.AsSpan(offset));
            // Length counts UTF-16 units while n counts bytes: "玩家1号" adds 4 to the total but
            // takes 10 bytes.
            total += Encoding.UTF8.GetString(stringBuffer, offset + 2, n).Length;
            offset += 2 + n;
        }

        return total;
    }

    [Benchmark(OperationsPerInvoke = count)]
    [BenchmarkCategory("read string")]
    public int ReadString_XBuffer()
    {
        var offset = 0;
        var total = 0;
        for (var i = 0; i < count; i++)
        {
            // Offset has to land exactly behind each string, or the next length would be read from
            // the wrong place.
            total += XBuffer.ReadString(stringBuffer, ref offset).Length;
        }

        return total;
    }
}
