using Base;
using Base.Resource;
using BenchmarkDotNet.Attributes;
using Engine;
using Microsoft.Win32.SafeHandles;

namespace Benchmarks;

/// <summary>
/// 10,000 synchronous <see cref="ResManager.Request"/> calls spread over 1,000 bundles of the built-in container, 900
/// of which depend on one of the other 100 (each bundle loads once, with its dependency first; the other requests
/// answer at once), against reading the same 1,000 bundles' bytes with
/// <see cref="RandomAccess.Read(SafeFileHandle, Span{byte}, long)"/>. Everything is collected again after each
/// iteration, outside the measurement, and every row runs at least 40 times and for 3 s in the set-up first. A further row measures the
/// source choice's test of the update folders for the 1,000 bundles (answered from the folders' listings, which are
/// looked at once per frame), and another the engine loads of the same 1,000 bundles alone. No frame runs between iterations, as no frame runs during a burst of requests.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class ResManagerRequestBenchmarks
{
    private const int count = 1000;
    private const int shared = 100;
    private const int requests = 10_000;
    private const int warmUpRounds = 40;
    private static readonly TimeSpan warmUpTime = TimeSpan.FromSeconds(3);

    private readonly string[] names = new string[count];
    private readonly int[] offsets = new int[count];
    private readonly int[] lengths = new int[count];
    private readonly int[] order = new int[requests];
    private string root = string.Empty;
    private string container = string.Empty;
    private EngineHost host = null!;

    [GlobalSetup]
    public void SetUp()
    {
        (host, root) = BenchEngine.Start(0);
        container = Path.Combine(Platform.PackageFolder, PackagePaths.DesktopFolderName, "buildin_res.pack");
        var map = RawReads.WriteContainer(container, names, offsets, lengths);
        var deps = new Dictionary<string, string[]>(StringComparer.Ordinal);
        for (var i = shared; i < count; i++)
        {
            deps[names[i]] = [names[i % shared]];
        }

        BibManager.Singleton.Init(container, map);
        ResDepManager.Singleton.ReadDependencyPackage("bench", DependencyTable(deps));
        for (var r = 0; r < requests; r++)
        {
            order[r] = (int)((r * 7919L) % count);
        }

        // The runtime compiles hot code a second time, optimised, only after it has run for a while, on a background
        // thread that a busy machine may hold up: a short job's few iterations of some milliseconds would otherwise
        // time first-tier code. Every row is warmed alike, for some rounds and for at least a few seconds.
        var warming = System.Diagnostics.Stopwatch.StartNew();
        for (var round = 0; round < warmUpRounds || warming.Elapsed < warmUpTime; round++)
        {
            TenThousandRequests();
            Collect();
            RandomAccessRead();
            UpdateFolderLookups();
            EngineLoads();
        }
    }

    [IterationCleanup(Target = nameof(TenThousandRequests))]
    public void Collect() => ResManager.Singleton.GC(true);

    [GlobalCleanup]
    public void CleanUp()
    {
        FrameworkReset.All();
        Bundle.UnloadAll(false);
        host.Shutdown();
        Directory.Delete(root, true);
    }

    [Benchmark(Baseline = true)]
    public long RandomAccessRead() => RawReads.ReadAll(container, offsets, lengths);

    /// <summary>The dependency package's layout: int32 count, then per entry a name, an int16 count and the names (big-endian, strings with an int16 byte count).</summary>
    private static byte[] DependencyTable(Dictionary<string, string[]> deps)
    {
        var bytes = new MemoryStream();
        Span<byte> n = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(n, deps.Count);
        bytes.Write(n);
        foreach (var (name, list) in deps)
        {
            Text(bytes, name);
            System.Buffers.Binary.BinaryPrimitives.WriteInt16BigEndian(n, (short)list.Length);
            bytes.Write(n[..2]);
            foreach (var dep in list)
            {
                Text(bytes, dep);
            }
        }

        return bytes.ToArray();
    }

    private static void Text(MemoryStream into, string text)
    {
        var utf8 = System.Text.Encoding.UTF8.GetBytes(text);
        Span<byte> n = stackalloc byte[2];
        System.Buffers.Binary.BinaryPrimitives.WriteInt16BigEndian(n, (short)utf8.Length);
        into.Write(n);
        into.Write(utf8);
    }

    /// <summary>The source choice's test of each bundle's update-folder copies (a forced-update and a background name per bundle), for the 1,000 bundles.</summary>
    [Benchmark]
    public int UpdateFolderLookups()
    {
        var found = 0;
        for (var i = 0; i < count; i++)
        {
            found += PathUtil.IsInUpdateFolder(names[i]) ? 1 : 0;
        }

        return found;
    }

    /// <summary>The engine's synchronous loads of the same 1,000 bundles from the container, each unloaded again: the part of the requests that reads.</summary>
    [Benchmark]
    public long EngineLoads()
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
    public int TenThousandRequests()
    {
        var res = ResManager.Singleton;
        for (var r = 0; r < requests; r++)
        {
            res.Request(names[order[r]], null, ResPriority.Sync, true);
        }

        return res.LoadedCount;
    }
}
