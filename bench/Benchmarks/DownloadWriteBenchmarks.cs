using System.Security.Cryptography;
using Base.Resource;
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// The downloader's verify-and-write path (MD5 compared with the listed digest, then a temporary file renamed over the
/// target) for 1,000 bodies of 64 KiB, against <see cref="MD5.HashData(byte[])"/> plus <see cref="File.WriteAllBytes(string, byte[])"/>
/// of the same bodies. Both overwrite the same 1,000 files on every call.
/// </summary>
[MemoryDiagnoser]
public class DownloadWriteBenchmarks
{
    private const int count = 1000;
    private const int size = 64 * 1024;

    private readonly byte[][] bodies = new byte[count][];
    private readonly string[] digests = new string[count];
    private readonly string[] ours = new string[count];
    private readonly string[] plain = new string[count];
    private string root = string.Empty;

    [GlobalSetup]
    public void SetUp()
    {
        root = Path.Combine(Path.GetTempPath(), "gameclient-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "ours"));
        Directory.CreateDirectory(Path.Combine(root, "plain"));
        var random = new Random(1);
        for (var i = 0; i < count; i++)
        {
            bodies[i] = new byte[size];
            random.NextBytes(bodies[i]);
            digests[i] = PathUtil.GetMd5(bodies[i]);
            ours[i] = Path.Combine(root, "ours", "b" + i + ".9");
            plain[i] = Path.Combine(root, "plain", "b" + i + ".9");
        }
    }

    [GlobalCleanup]
    public void CleanUp() => Directory.Delete(root, true);

    [Benchmark(Baseline = true)]
    public int HashAndWriteAllBytes()
    {
        var total = 0;
        for (var i = 0; i < count; i++)
        {
            total += MD5.HashData(bodies[i])[0];
            File.WriteAllBytes(plain[i], bodies[i]);
        }

        return total;
    }

    [Benchmark]
    public int VerifyAndWrite()
    {
        var total = 0;
        for (var i = 0; i < count; i++)
        {
            total += BundleFileWrite.VerifyAndWrite(bodies[i], digests[i], ours[i]);
        }

        return total;
    }
}
