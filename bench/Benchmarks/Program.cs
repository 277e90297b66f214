using BenchmarkDotNet.Running;

namespace Benchmarks;

/// <summary>Runs the suites chosen on the command line, for example: --filter * --job short.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
