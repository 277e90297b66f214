using Base;
using Base.Resource;
using BenchmarkDotNet.Attributes;
using Engine;
using Microsoft.Win32.SafeHandles;

namespace Benchmarks;

/// <summary>
/// 1,000 small bundles lying back to back in one container file, loaded at their offsets: through the engine's
/// synchronous load, through the built-in container loader synchronously and queued (frames run until every
/// callback has answered), against reading the same bytes with <see cref="RandomAccess.Read(SafeFileHandle, Span{byte}, long)"/>.
/// Every loaded bundle is unloaded again inside the measured call, so each call starts from the same state.
/// </summary>
[MemoryDiagnoser]
public class BundleContainerBenchmarks
{
    private const int count = 1000;

    private readonly string[] names = new string[count];
    private readonly int[] offsets = new int[count];
    private readonly int[] lengths = new int[count];
    private readonly Action<string, Bundle?> onLoaded;

    private string root = string.Empty;
    private string container = string.Empty;
    private EngineHost host = null!;
    private int answered;

    public BundleContainerBenchmarks() => onLoaded = (_, b) =>
    {
        answered++;
        b?.Unload(false);
    };

    [GlobalSetup]
    public void SetUp()
    {
        (host, root) = BenchEngine.Start();

        container = Path.Combine(Platform.PackageFolder, PackagePaths.DesktopFolderName, "buildin_res.pack");
        var map = RawReads.WriteContainer(container, names, offsets, lengths);

        BibManager.Singleton.Init(container, map);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        Bundle.UnloadAll(false);
        Directory.Delete(root, true);
    }

    [Benchmark(Baseline = true)]
    public long RandomAccessRead() => RawReads.ReadAll(container, offsets, lengths);

    [Benchmark]
    public long EngineLoadFromFile()
    {
        long total = 0;
        for (var i = 0; i < count; i++)
        {
            var bundle = Bundle.LoadFromFile(container, offsets[i])!;
            total += bundle.Length;
            bundle.Unload(false);
        }

        return total;
    }

    [Benchmark]
    public long ContainerSync()
    {
        long total = 0;
        var bib = BibManager.Singleton;
        for (var i = 0; i < count; i++)
        {
            var bundle = bib.LoadBundle(names[i])!;
            total += bundle.Length;
            bundle.Unload(false);
        }

        return total;
    }

    /// <summary>
    /// The frames that the queued row needs with nothing to load: 1,000 loads at most 13 at a time (the loader's worker
    /// limit, one load per worker and frame) take 77 frames, whose fixed work is part of what the queued row costs.
    /// </summary>
    [Benchmark]
    public int FramesOfTheQueuedLoads()
    {
        const int frames = (count + BundleLoader.maxWorkerNum - 1) / BundleLoader.maxWorkerNum;
        for (var i = 0; i < frames; i++)
        {
            host.RunFrame();
        }

        return frames;
    }

    [Benchmark]
    public int ContainerQueued()
    {
        answered = 0;
        var bib = BibManager.Singleton;
        for (var i = 0; i < count; i++)
        {
            bib.LoadBundleAsync(names[i], onLoaded, ResPriority.Async);
        }

        var frames = 0;
        while (answered < count)
        {
            host.RunFrame();
            frames++;
        }

        return frames;
    }
}
