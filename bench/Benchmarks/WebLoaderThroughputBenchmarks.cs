using System.Net;
using Base;
using BenchmarkDotNet.Attributes;
using DemoServices;
using Engine;

namespace Benchmarks;

/// <summary>
/// 2,000 small documents (200 bytes) fetched from the demo content server on loopback through the web loader's 20
/// workers (frames run back to back until every callback has answered), against 20 plain parallel loops that fetch
/// the same addresses with one <see cref="HttpClient"/>. A third row runs the engine's web fetches alone, 20 at a
/// time, polled once per frame, to show what the fetch itself costs beside the loader.
/// </summary>
public class WebLoaderThroughputBenchmarks
{
    private const int count = 2000;
    private const int size = 200;
    private const int loops = 20;

    private readonly string[] addresses = new string[count];
    private readonly Action<string, bool, byte[]?> onDone;
    private string root = string.Empty;
    private ContentServer server = null!;
    private HttpClient client = null!;
    private EngineHost host = null!;
    private int answered;
    private int failed;

    public WebLoaderThroughputBenchmarks()
    {
        onDone = (_, ok, _) =>
        {
            answered++;
            if (!ok)
            {
                failed++;
            }
        };
    }

    [GlobalSetup]
    public void SetUp()
    {
        // Frames take no engine time, so no stall limit can run out while the machine is busy.
        (host, root) = BenchEngine.Start(0);
        var folder = Path.Combine(root, "remote");
        Directory.CreateDirectory(folder);
        var random = new Random(3);
        var body = new byte[size];
        for (var i = 0; i < count; i++)
        {
            random.NextBytes(body);
            var name = "doc" + i.ToString("D4") + ".json";
            File.WriteAllBytes(Path.Combine(folder, name), body);
            addresses[i] = name;
        }

        server = ContentServer.StartAsync(IPAddress.Loopback, 0, folder).GetAwaiter().GetResult();
        for (var i = 0; i < count; i++)
        {
            addresses[i] = server.BaseUrl + addresses[i];
        }

        client = new HttpClient();
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        FrameworkReset.All();
        host.Shutdown();
        client.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(root, true);
    }

    [Benchmark(Baseline = true)]
    public long PlainHttpClientLoops() => PlainHttpLoops.Run(client, addresses, loops);

    [Benchmark]
    public int EngineFetchesAlone()
    {
        var fetches = new WebFetch?[loops];
        var next = 0;
        var done = 0;
        for (var l = 0; l < loops; l++)
        {
            fetches[l] = WebFetch.Get(addresses[next++]);
        }

        while (done < count)
        {
            host.RunFrame();
            for (var l = 0; l < loops; l++)
            {
                if (fetches[l] is { IsDone: true } fetch)
                {
                    done++;
                    fetch.Dispose();
                    fetches[l] = next < count ? WebFetch.Get(addresses[next++]) : null;
                }
            }
        }

        return done;
    }

    [Benchmark]
    public int WebLoaderTwentyWorkers()
    {
        answered = 0;
        failed = 0;
        var loader = WWWLoader.Singleton;
        for (var i = 0; i < count; i++)
        {
            loader.Download(addresses[i], onDone, null);
        }

        while (answered < count)
        {
            host.RunFrame();
        }

        if (failed != 0)
        {
            throw new InvalidOperationException(failed + " fetches failed");
        }

        return answered;
    }
}
