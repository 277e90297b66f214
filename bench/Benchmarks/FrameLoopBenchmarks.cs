using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// One whole frame of the headless host with 10,000 scene objects, each with a component whose every-frame callback
/// adds to a counter, against a plain loop calling 10,000 delegates that do the same. Each row is one frame.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private const int Objects = 10_000;
    private readonly Action[] delegates = new Action[Objects];
    private EngineHost host = null!;

    internal static int Counter;

    [GlobalSetup]
    public void SetUp()
    {
        host = new EngineHost(new HeadlessBackend());
        for (var i = 0; i < Objects; i++)
        {
            new SceneObject("o" + i).AddComponent<Ticker>();
            delegates[i] = Tick;
        }

        host.RunFrame();
    }

    [Benchmark(Baseline = true)]
    public int PlainDelegates()
    {
        var d = delegates;
        for (var i = 0; i < d.Length; i++)
        {
            d[i]();
        }

        return Counter;
    }

    [Benchmark]
    public int FrameLoop()
    {
        host.RunFrame();
        return Counter;
    }

    private static void Tick() => Counter++;

    private sealed class Ticker : Component
    {
        protected override void OnFrame() => Counter++;
    }
}
