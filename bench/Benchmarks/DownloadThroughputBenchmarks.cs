using Base;
using Base.Resource;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// 1,000 listed bundles of 64 KiB fetched from a loopback Kestrel server by the downloader's five workers (checked and
/// written into the background folder; frames run back to back until every callback has answered and the storage of
/// the replaced copies is freed), against five
/// plain parallel loops that fetch the same addresses with one <see cref="HttpClient"/> and keep the bodies. A third
/// case does the downloader's whole work in the five plain loops (fetch, MD5 check, temporary file renamed over the
/// target, each loop writing its own bodies), to show what the fetch-only baseline leaves out.
/// </summary>
public class DownloadThroughputBenchmarks
{
    private const int count = 1000;
    private const int size = 64 * 1024;
    private const int loops = 5;

    private readonly string[] names = new string[count];
    private readonly string[] addresses = new string[count];
    private readonly string[] digests = new string[count];
    private readonly string[] targets = new string[count];
    private readonly Action<string, string> onSuccess;
    private readonly Action<string, string, Bundle?> onFailed;
    private string root = string.Empty;
    private BenchContentServer server = null!;
    private HttpClient client = null!;
    private EngineHost host = null!;
    private int answered;
    private int failed;

    public DownloadThroughputBenchmarks()
    {
        onSuccess = (_, _) => answered++;
        onFailed = (_, _, _) =>
        {
            answered++;
            failed++;
        };
    }

    [GlobalSetup]
    public void SetUp()
    {
        // Frames take no engine time, so no stall limit can run out while the machine is busy.
        (host, root) = BenchEngine.Start(0);

        var bodies = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var random = new Random(2);
        var entries = new List<FileEntry>(count);
        for (var i = 0; i < count; i++)
        {
            var body = new byte[size];
            random.NextBytes(body);
            names[i] = "bundle" + i.ToString("D4");
            bodies["/1/" + names[i] + ".9"] = body;
            digests[i] = PathUtil.GetMd5(body);
            entries.Add(new FileEntry { resName = names[i], version = 1, size = size, md5 = digests[i] });
        }

        server = new BenchContentServer(bodies);
        for (var i = 0; i < count; i++)
        {
            addresses[i] = server.Root + "/1/" + names[i] + ".9?1";
            targets[i] = Path.Combine(root, "loops", names[i] + ".9");
        }

        client = new HttpClient();
        var loader = ABDownLoader.Singleton;
        loader.SetDownLoadServers([server.Root + "/{0}/"]);
        loader.SetFileList(entries);
        loader.SetDownloadEnable(true);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        FrameworkReset.All();
        host.Shutdown();
        client.Dispose();
        server.Dispose();
        Directory.Delete(root, true);
    }

    [Benchmark(Baseline = true)]
    public long PlainHttpClientLoops() => PlainHttpLoops.Run(client, addresses, loops);

    [Benchmark]
    public long PlainLoopsCheckAndWrite() => PlainHttpLoops.Run(client, addresses, loops, CheckAndWrite);

    [Benchmark]
    public int DownloaderFiveWorkers()
    {
        answered = 0;
        failed = 0;
        var loader = ABDownLoader.Singleton;
        for (var i = 0; i < count; i++)
        {
            loader.Load(names[i], onSuccess, onFailed, false);
        }

        while (answered < count)
        {
            host.RunFrame();
        }

        // The storage of the replaced copies is freed on the thread pool: count it in.
        while (loader.Releasing > 0)
        {
            Thread.Yield();
        }

        if (failed != 0)
        {
            throw new InvalidOperationException(failed + " downloads failed");
        }

        return answered;
    }

    // The downloader's whole work for one body, done by the plain loops: MD5 check, temporary file renamed over the target.
    private Task CheckAndWrite(int index, byte[] body)
    {
        BundleFileWrite.VerifyAndWrite(body, digests[index], targets[index]);
        return Task.CompletedTask;
    }
}
