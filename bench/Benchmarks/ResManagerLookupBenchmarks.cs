using Base;
using Base.Resource;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// The front door's answers for a loaded bundle: <see cref="ResManager.Request"/> of a loaded name (its callback
/// called at once) and a <see cref="ResManager.GetLoadedObj"/>/<see cref="ResManager.ReturnObj"/> pair for one of its
/// assets, against a plain dictionary lookup of the same name.
/// </summary>
[MemoryDiagnoser]
public class ResManagerLookupBenchmarks
{
    private const string name = "ui/panel0042";

    private readonly Dictionary<string, object> plain = new(StringComparer.Ordinal);
    private readonly Action<string> onLoaded;
    private string root = string.Empty;
    private EngineHost host = null!;
    private int answered;

    public ResManagerLookupBenchmarks() => onLoaded = _ => answered++;

    [GlobalSetup]
    public void SetUp()
    {
        (host, root) = BenchEngine.Start();
        var bundle = new BundleWriter(name + ".9").AddText("layout", new string('x', 200)).ToArray();
        var path = Path.Combine(Platform.PackageFolder, PackagePaths.DesktopFolderName, "buildin_res.pack");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bundle);
        BibManager.Singleton.Init(path, new Dictionary<string, int>(StringComparer.Ordinal) { [name + ".9"] = 0 });
        ResManager.Singleton.Request(name, null, ResPriority.Sync);
        plain[name] = new object();
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        FrameworkReset.All();
        host.Shutdown();
        Directory.Delete(root, true);
    }

    [Benchmark(Baseline = true)]
    public bool DictionaryLookup() => plain.TryGetValue(name, out _);

    [Benchmark]
    public int RequestLoaded()
    {
        ResManager.Singleton.Request(name, onLoaded, ResPriority.Async);
        return answered;
    }

    [Benchmark]
    public bool GetLoadedObjAndReturnObj()
    {
        var res = ResManager.Singleton;
        var found = res.GetLoadedObj(name, "layout") is not null;
        res.ReturnObj(name);
        return found;
    }
}
