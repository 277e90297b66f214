using Base;
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// Detection and masking on about 1 MiB of mixed Chinese and Latin text with 10,000 listed words, against a plain
/// HashSet lookup of every substring up to the longest word at every position.
/// </summary>
[MemoryDiagnoser]
public class WordFilterBenchmarks
{
    private string text = string.Empty;
    private HashSet<string> plain = new();
    private int longest;

    [GlobalSetup]
    public void SetUp()
    {
        var words = FilterText.Words();
        text = FilterText.Text(words);
        plain = new HashSet<string>(words, StringComparer.Ordinal);
        foreach (var w in words)
        {
            longest = Math.Max(longest, w.Length);
        }

        IllegalWordDetection.ResetForTests();
        IllegalWordDetection.Init(words, false);
    }

    [Benchmark(Baseline = true)]
    public int HashSetSubstringScan()
    {
        var lookup = plain.GetAlternateLookup<ReadOnlySpan<char>>();
        var span = text.AsSpan();
        var found = 0;
        for (var p = 0; p < span.Length; p++)
        {
            var most = Math.Min(longest, span.Length - p);
            for (var length = 1; length <= most; length++)
            {
                if (lookup.Contains(span.Slice(p, length)))
                {
                    found++;
                }
            }
        }

        return found;
    }

    [Benchmark]
    public int Detect()
    {
        IllegalWordDetection.DetectIllegalWords(text, false, out var map);
        return map.Count;
    }

    [Benchmark]
    public int Filter() => IllegalWordDetection.Filter(text, '*').Length;
}
