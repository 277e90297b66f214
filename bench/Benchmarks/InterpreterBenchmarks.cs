/*
 * Compares the same workload methods run as compiled code and through the script interpreter, and
 * two routes by which a script calls the host. SetUp reads one assembly image and loads it into
 * two domains, of which only the second has a redirection for HostMath.Add. It also looks up the
 * method handles in advance, so the interpreted rows time Invoke and not the lookup. Each handle
 * is invoked on the domain that returned it.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Interpreter;
using ScriptCorpus.Bench;
using ScriptCorpus.Host;

namespace Benchmarks;

/// <summary>
/// The script interpreter against the JIT on the same methods (the corpus's benchmark workloads, loaded as bytes
/// for the interpreter and referenced normally for the JIT), and host calls through a registered binding against
/// the same calls through reflection. Each category has its own baseline.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class InterpreterBenchmarks
{
    /// <summary>
    /// Shared by both rows of a pair, so that they do the same amount of work; fib and sieve pass
    /// their own sizes.
    /// </summary>
    private const int Loop = 100_000;

    private ScriptDomain domain = null!;
    private ScriptDomain bound = null!;
    private ScriptMethod fib = null!, sieve = null!, virtualCalls = null!, fieldLoop = null!, strings = null!, vectors = null!;
    private ScriptMethod hostCallsReflection = null!, hostCallsBound = null!;

    [GlobalSetup]
    public void SetUp()
    {
        var image = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "ScriptCorpus.dll"));
        domain = new ScriptDomain();
        domain.LoadAssembly(image);
        bound = new ScriptDomain();
        // GetMethod searches by name alone, so a second public overload of Add would make it throw
        // as ambiguous.
        bound.RegisterRedirection(typeof(HostMath).GetMethod(nameof(HostMath.Add)), (_, top, stack, _, _) =>
        {
            // The two arguments lie just below top: with top at slot 10 they are in 8 and 9. The
            // sum is written over the first one, at slot 8, and what PushInt32 returns is handed
            // back.
            var a = ScriptStack.Minus(top, 2);
            return stack.PushInt32(a, HostMath.Add(stack.ReadInt32(a), stack.ReadInt32(a + 1)));
        });
        bound.LoadAssembly(image);
        // A plain string, so a rename of the type or its namespace must be repeated here, whereas
        // nameof follows renamed methods.
        const string type = "ScriptCorpus.Bench.Workloads";
        fib = domain.GetMethod(type, nameof(Workloads.Fib), 1)!;
        sieve = domain.GetMethod(type, nameof(Workloads.Sieve), 1)!;
        virtualCalls = domain.GetMethod(type, nameof(Workloads.VirtualCalls), 1)!;
        fieldLoop = domain.GetMethod(type, nameof(Workloads.FieldLoop), 1)!;
        strings = domain.GetMethod(type, nameof(Workloads.StringBuilding), 1)!;
        vectors = domain.GetMethod(type, nameof(Workloads.VectorLoop), 1)!;
        hostCallsReflection = domain.GetMethod(type, nameof(Workloads.HostCalls), 1)!;
        hostCallsBound = bound.GetMethod(type, nameof(Workloads.HostCalls), 1)!;
    }

    /// <summary>
    /// Rows are paired by their category text, so both must spell it alike and pass the same
    /// argument.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("fib 25")]
    public int FibJit() => Workloads.Fib(25);

    [Benchmark, BenchmarkCategory("fib 25")]
    public object? FibInterpreted() => domain.Invoke(fib, null, 25);

    [Benchmark(Baseline = true), BenchmarkCategory("sieve 1,000,000")]
    public int SieveJit() => Workloads.Sieve(1_000_000);

    [Benchmark, BenchmarkCategory("sieve 1,000,000")]
    public object? SieveInterpreted() => domain.Invoke(sieve, null, 1_000_000);

    [Benchmark(Baseline = true), BenchmarkCategory("virtual calls")]
    public int VirtualJit() => Workloads.VirtualCalls(Loop);

    [Benchmark, BenchmarkCategory("virtual calls")]
    public object? VirtualInterpreted() => domain.Invoke(virtualCalls, null, Loop);

    [Benchmark(Baseline = true), BenchmarkCategory("field loop")]
    public long FieldsJit() => Workloads.FieldLoop(Loop);

    [Benchmark, BenchmarkCategory("field loop")]
    public object? FieldsInterpreted() => domain.Invoke(fieldLoop, null, Loop);

    [Benchmark(Baseline = true), BenchmarkCategory("string building")]
    public int StringsJit() => Workloads.StringBuilding(Loop);

    [Benchmark, BenchmarkCategory("string building")]
    public object? StringsInterpreted() => domain.Invoke(strings, null, Loop);

    [Benchmark(Baseline = true), BenchmarkCategory("Vector3 loop")]
    public float VectorsJit() => Workloads.VectorLoop(Loop);

    [Benchmark, BenchmarkCategory("Vector3 loop")]
    public object? VectorsInterpreted() => domain.Invoke(vectors, null, Loop);

    /// <summary>
    /// Both rows of this category are interpreted: the script and loop count are the same, so the
    /// ratio shows the route of the host call and not interpreter against JIT.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("host calls")]
    public object? HostCallsReflection() => domain.Invoke(hostCallsReflection, null, Loop);

    [Benchmark, BenchmarkCategory("host calls")]
    public object? HostCallsBinding() => bound.Invoke(hostCallsBound, null, Loop);
}
