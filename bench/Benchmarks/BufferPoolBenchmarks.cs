using Base.Net;
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>A steady stream of Alloc/Free over every level, against allocating each buffer anew; per buffer.</summary>
[MemoryDiagnoser]
public class BufferPoolBenchmarks
{
    private const int rounds = 16;
    private const int operations = 24 * 4 * rounds;

    private readonly int[] sizes = new int[24 * 4];
    private readonly byte[][] held = new byte[4][];

    [GlobalSetup]
    public void SetUp()
    {
        NetBufferPool.Init();
        var random = new Random(4);
        for (var i = 0; i < sizes.Length; i++)
        {
            var level = (i % 24) + 1;
            sizes[i] = (level * 128) - random.Next(128);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = operations)]
    public int NewArrays()
    {
        var total = 0;
        for (var r = 0; r < rounds; r++)
        {
            for (var i = 0; i < sizes.Length; i++)
            {
                var buffer = new byte[sizes[i]];
                buffer[0] = 1;
                total += buffer.Length;
            }
        }

        return total;
    }

    [Benchmark(OperationsPerInvoke = operations)]
    public int PoolAllocFree()
    {
        var total = 0;
        for (var r = 0; r < rounds; r++)
        {
            // Up to four buffers are held at once, as a channel holds a receive, a send and bodies.
            for (var i = 0; i < sizes.Length; i++)
            {
                var slot = i & 3;
                NetBufferPool.Free(held[slot]);
                var buffer = NetBufferPool.Alloc(sizes[i])!;
                buffer[0] = 1;
                held[slot] = buffer;
                total += buffer.Length;
            }
        }

        return total;
    }
}
