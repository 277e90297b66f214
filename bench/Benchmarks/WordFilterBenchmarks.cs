using Base;
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// Detection and masking on about 1 MiB of mixed Chinese and Latin text with 10,000 listed words, against .NET's
/// <c>SearchValues&lt;string&gt;</c> (ordinal, ignoring case) finding the same spans, and against a plain HashSet
/// lookup of every substring up to the longest word at every position.
/// </summary>
[MemoryDiagnoser]
public class WordFilterBenchmarks
{
    private string text = string.Empty;
    private HashSet<string> plain = new();
    private int longest;
    private SearchValuesWords matcher = null!;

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
        matcher = new SearchValuesWords(words, IllegalWordDetection.SkipList);
        CheckSameSpans();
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
    public int SearchValuesStarts() => matcher.CountStarts(text);

    [Benchmark]
    public int SearchValuesDetect()
    {
        var map = new Dictionary<int, int>();
        matcher.Find(text, map);
        return map.Count;
    }

    [Benchmark]
    public int SearchValuesFilter() => matcher.Mask(text, '*').Length;

    [Benchmark]
    public int Detect()
    {
        IllegalWordDetection.DetectIllegalWords(text, false, out var map);
        return map.Count;
    }

    [Benchmark]
    public int Filter() => IllegalWordDetection.Filter(text, '*').Length;

    // The rows compare like with like only while both sides find the very same spans and masks.
    private void CheckSameSpans()
    {
        var expected = new Dictionary<int, int>();
        matcher.Find(text, expected);
        IllegalWordDetection.DetectIllegalWords(text, false, out var found);
        var agree = expected.Count == found.Count;
        foreach (var (start, length) in expected)
        {
            agree &= found.TryGetValue(start, out var other) && other == length;
        }

        if (!agree || matcher.Mask(text, '*') != IllegalWordDetection.Filter(text, '*'))
        {
            throw new InvalidOperationException($"the filter found {found.Count} spans and SearchValues {expected.Count}, not the same");
        }

        Console.WriteLine($"// the filter and SearchValues agree on all {found.Count} spans and on the masked text");
    }
}
