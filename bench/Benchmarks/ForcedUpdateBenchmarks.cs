/*
 * Times a forced content update against plain HTTP loops that fetch the same generated files.
 * SetUp builds the bodies, their MD5s and a JSON list once, and both rows read from the one
 * in-process server. Before an iteration, the set-up method aimed at that row empties its output
 * folder, so the row starts with nothing written. ForcedUpdate then drives the engine frame by
 * frame until the update's callback sets the done flag, while the baseline hands each body to
 * CheckAndWrite.
 */
using System.Globalization;
using System.Text;
using Base;
using Base.Resource;
using Base.StartUp;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// A forced update of 500 files of 64 KiB from a loopback Kestrel server (list fetch, comparison, downloads through
/// the web loader, MD5 checks, writes under temporary names with renames, the books at the end; frames run back to
/// back, taking no game time while downloads are pending so no stall limit can run out, then 0.1 s each until the
/// completion delay has passed), against five plain parallel loops that fetch the same files with one
/// <see cref="HttpClient"/>, check their MD5 and write them.
/// </summary>
public class ForcedUpdateBenchmarks
{
    private const int count = 500;
    private const int size = 64 * 1024;
    private const int loops = 5;
    private const double completionFrameSeconds = 0.1;

    private readonly string[] names = new string[count];
    private readonly string[] addresses = new string[count];
    private readonly string[] md5s = new string[count];
    private string root = string.Empty;
    private string plainFolder = string.Empty;
    private BenchContentServer server = null!;
    private HttpClient client = null!;
    private EngineHost host = null!;
    private HeadlessBackend backend = null!;
    /// <summary>
    /// Made once in the constructor, so the baseline passes the same delegate on each run instead
    /// of allocating one inside the measurement.
    /// </summary>
    private readonly Func<int, byte[], Task> checkAndWrite;
    private bool done;

    public ForcedUpdateBenchmarks() => checkAndWrite = CheckAndWrite;

    [GlobalSetup]
    public void SetUp()
    {
        backend = new HeadlessBackend { FrameSeconds = 0 };
        root = Path.Combine(Path.GetTempPath(), "gameclient-bench-" + Guid.NewGuid().ToString("N"));
        Platform.DataFolder = Path.Combine(root, "data");
        Platform.PackageFolder = Path.Combine(root, "package");
        EngineLog.Sink = (_, _) => { };
        host = new EngineHost(backend);

        var bodies = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // The fixed seed gives the same bodies, and so the same MD5s, on each run.
        var random = new Random(3);
        var files = new JsonDocArray();
        for (var i = 0; i < count; i++)
        {
            var body = new byte[size];
            random.NextBytes(body);
            // Three digits cover indexes 0 to 499; index 7 becomes "f007.bytes".
            names[i] = "f" + i.ToString("D3", CultureInfo.InvariantCulture) + ".bytes";
            md5s[i] = PathUtil.GetMd5(body);
            // The key must equal the path part of the addresses built below and of the download
            // URL given in ForcedUpdate; the 2 is also the entry's "ver" and the argument of
            // Reset.
            bodies["/force/2/" + names[i]] = body;
            var entry = new JsonDocObject();
            entry["res"] = names[i];
            entry["md5"] = md5s[i];
            entry["ver"] = 2;
            entry["size"] = size;
            entry["level"] = 0;
            files.Add(entry);
        }

        var list = new JsonDocObject();
        list["files"] = files;
        bodies["/list.json"] = Encoding.UTF8.GetBytes(list.ToJson());
        server = new BenchContentServer(bodies);
        for (var i = 0; i < count; i++)
        {
            addresses[i] = server.Root + "/force/2/" + names[i] + "?" + md5s[i];
        }

        plainFolder = Path.Combine(root, "plain");
        Directory.CreateDirectory(plainFolder);
        client = new HttpClient();
    }

    [IterationSetup(Target = nameof(PlainHttpClientLoops))]
    public void FreshPlainFolder()
    {
        // The folder is recreated at once because CheckAndWrite writes into it without creating
        // it.
        Directory.Delete(plainFolder, true);
        Directory.CreateDirectory(plainFolder);
    }

    [IterationSetup(Target = nameof(ForcedUpdate))]
    public void FreshDataFolder()
    {
        FrameworkReset.All();
        // The folder may not exist yet, and Directory.Delete throws on a missing one.
        if (Directory.Exists(Platform.DataFolder))
        {
            Directory.Delete(Platform.DataFolder, true);
        }

        new SceneObject("Boot").AddComponent<RoutineManager>();
        // The previous ForcedUpdate run can leave this at 0.1, so it is put back before the frame
        // below.
        backend.FrameSeconds = 0;
        host.RunFrame();
        PathUtil.InitPath();
    }

    /// <summary>
    /// Called from several loops at once, which is fine for the files because each index has its
    /// own name. A mismatch throws before a task is returned; inside the loop's async lambda that
    /// fails the loop's task, and Task.WaitAll then fails the benchmark.
    /// </summary>
    private Task CheckAndWrite(int index, byte[] body)
    {
        if (PathUtil.GetMd5(body) != md5s[index])
        {
            throw new InvalidOperationException("MD5 mismatch " + names[index]);
        }

        return File.WriteAllBytesAsync(Path.Combine(plainFolder, names[index]), body);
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
    public long PlainHttpClientLoops() => PlainHttpLoops.Run(client, addresses, loops, checkAndWrite);

    [Benchmark]
    public int ForcedUpdate()
    {
        // Cleared before CheckUpdate, since the true left by the last iteration would end the loop
        // below before a frame had run.
        done = false;
        var update = ForceFileList.Singleton;
        update.Reset(2);
        update.SetUrlList([server.Root + "/list.json"]);
        update.SetDownloadUrl([server.Root + "/force/{0}/"]);
        update.CheckUpdate(() => done = true, false);
        var frames = 0;
        while (!done)
        {
            // Chosen anew before each frame: a pending download makes the frame take no game time,
            // while ten frames with none pending add up to one second.
            backend.FrameSeconds = WWWLoader.Singleton.PendingCount == 0 ? completionFrameSeconds : 0;
            host.RunFrame();
            frames++;
        }

        // The callback alone does not count as success: without the recorded list the run throws
        // instead of reporting a time.
        if (!File.Exists(PathUtil.ForceFileListOutPath))
        {
            throw new InvalidOperationException("the forced update did not record its files");
        }

        return frames;
    }
}
