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
        Directory.CreateDirectory(Path.GetDirectoryName(container)!);
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        var text = new string('x', 200);
        using (var file = File.Create(container))
        {
            for (var i = 0; i < count; i++)
            {
                names[i] = "ui/panel" + i.ToString("D4");
                var bundle = new BundleWriter(names[i] + ".9").AddText("layout", text).AddBytes("icon", new byte[64]).ToArray();
                offsets[i] = (int)file.Position;
                lengths[i] = bundle.Length;
                map[names[i] + ".9"] = offsets[i];
                file.Write(bundle);
            }
        }

        // A packaged container was written long before it is read; only such settled files stay open between loads.
        File.SetLastWriteTimeUtc(container, DateTime.UtcNow.AddDays(-1));
        BibManager.Singleton.Init(container, map);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        Bundle.UnloadAll(false);
        Directory.Delete(root, true);
    }

    [Benchmark(Baseline = true)]
    public long RandomAccessRead()
    {
        long total = 0;
        using var handle = File.OpenHandle(container, FileMode.Open, FileAccess.Read, FileShare.Read);
        for (var i = 0; i < count; i++)
        {
            var bytes = new byte[lengths[i]];
            var done = 0;
            while (done < bytes.Length)
            {
                var n = RandomAccess.Read(handle, bytes.AsSpan(done), offsets[i] + done);
                if (n <= 0)
                {
                    break;
                }

                done += n;
            }

            total += done;
        }

        return total;
    }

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
