using Base;
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>Setting the filter up with 10,000 words, against filling a plain HashSet with them.</summary>
[MemoryDiagnoser]
public class WordFilterSetUpBenchmarks
{
    private string[] words = [];

    [GlobalSetup]
    public void SetUp() => words = FilterText.Words();

    [Benchmark(Baseline = true)]
    public int HashSetFill() => new HashSet<string>(words, StringComparer.Ordinal).Count;

    [Benchmark]
    public int FilterSetUp()
    {
        IllegalWordDetection.ResetForTests();
        IllegalWordDetection.Init(words, false);
        return IllegalWordDetection.WordCount;
    }
}
