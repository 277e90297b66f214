using System.Diagnostics;
using System.Globalization;
using Base.Resource;
using ContentBuilder;
using Framework.Tests;

namespace EndToEnd.Tests.StartUp;

/// <summary>
/// The client runs only its forced update ("--forced-update") as a child process on a fresh data folder and is
/// killed (SIGKILL) at 20 random moments; after each kill it starts again. At the end every forced file matches its
/// MD5, "force.conf" and "important.json" agree with the files, and no temporary file is left.
/// </summary>
public sealed class ForcedUpdateCrashTests : IDisposable
{
    private const int Files = 80;
    private const int Overlays = 12;
    private const int FileSize = 64 * 1024;
    private const int Kills = 20;
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    private readonly string root = Path.Combine(Path.GetTempPath(), "gameclient-crash-" + Guid.NewGuid().ToString("N"));
    private readonly LoopbackHttpServer server = new() { IgnoreQuery = true };

    public void Dispose()
    {
        server.Dispose();
        try
        {
            Directory.Delete(root, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left in the temporary folder.
        }
    }

    [Fact]
    public void KilledAtTwentyRandomMomentsTheForcedUpdateStillEndsWithEveryFileAndBookInAgreement()
    {
        var remote = Path.Combine(root, "remote");
        var data = Path.Combine(root, "data");
        var random = new Random(17);
        var files = new List<(string Res, byte[] Bytes, int Level)>();
        for (var i = 0; i < Files; i++)
        {
            var bytes = new byte[FileSize];
            random.NextBytes(bytes);
            var res = "f" + i.ToString("D3", CultureInfo.InvariantCulture) + (i < Overlays ? ".bbytes" : ".bytes");
            files.Add((res, bytes, 0));
        }

        RemoteFileLists.WriteForcedList(Path.Combine(remote, "lists", RemoteFileLists.ForceListName), Path.Combine(remote, RemoteFileLists.FilesFolderName), 2, files);
        foreach (var file in Directory.GetFiles(remote, "*", SearchOption.AllDirectories))
        {
            var path = "/" + Path.GetRelativePath(remote, file).Replace('\\', '/');
            var bytes = File.ReadAllBytes(file);

            // Files trickle, so an update takes long enough to be cut at any stage.
            server.Map(path, new HttpRoute(bytes, PieceDelayMs: path.EndsWith(".json", StringComparison.Ordinal) ? 0 : 80));
        }

        var args = new[] { "--data", data, "--forced-update", server.Url("/lists/" + RemoteFileLists.ForceListName), server.Url("/" + RemoteFileLists.FilesFolderName + "/{0}/") };

        // One clean run on a scratch folder measures the update, so the kills spread over all of it (a tenth after its end).
        var watch = Stopwatch.StartNew();
        var scratch = args.ToArray();
        scratch[1] = Path.Combine(root, "scratch");
        Assert.True(RunAndKill(scratch, Bound, watch), "the clean run did not complete");
        var span = (int)(watch.Elapsed.TotalMilliseconds * 1.1);

        var completedBeforeKill = 0;
        var cutMidway = 0;
        for (var kill = 0; kill < Kills; kill++)
        {
            if (RunAndKill(args, TimeSpan.FromMilliseconds(random.Next(0, span)), null))
            {
                completedBeforeKill++;
            }
            else if (!File.Exists(Path.Combine(data, "config", "force.conf")) && Directory.Exists(Path.Combine(data, "force")) && Directory.GetFiles(Path.Combine(data, "force")).Length > 0)
            {
                cutMidway++;
            }
        }

        var last = ProgramRun.Start("Client", args, root);
        Assert.True(last.ExitCode == 0, last.Output + last.Errors);
        Assert.Contains("forced update done", last.Output);
        Assert.True(cutMidway > 0, "no kill cut the downloads: " + completedBeforeKill + " runs ended before their kill");

        var force = Path.Combine(data, "force");
        var book = JsonBinary.LoadFromFile(Path.Combine(data, "config", "force.conf"));
        Assert.Equal(files.Select(f => f.Res).Order(StringComparer.Ordinal), book.Keys.Order(StringComparer.Ordinal));
        foreach (var (res, bytes, _) in files)
        {
            Assert.Equal(PathUtil.GetMd5(bytes), PathUtil.GetMd5(File.ReadAllBytes(Path.Combine(force, res))));
            Assert.Equal(PathUtil.GetMd5(bytes), book[res]["md5"].Value);
        }

        var index = JsonBinary.LoadFromFile(Path.Combine(data, "config", "important.json"));
        Assert.Equal(files.Take(Overlays).Select(f => f.Res[..^".bbytes".Length]), index[".bbytes"].Children.Select(c => c.Value));
        Assert.Equal(Files, Directory.GetFiles(force, "*", SearchOption.AllDirectories).Length);
        Assert.False(File.Exists(Path.Combine(data, "config", "tmpLoaded.conf")));
        Assert.Empty(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Starts the client and kills it the delay after its first request; true when it had ended by itself by then.
    /// <paramref name="fromFirstRequest"/>, when given, measures from the first request to the end.
    /// </summary>
    private bool RunAndKill(string[] args, TimeSpan delay, Stopwatch? fromFirstRequest)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = root,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Client.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        var before = server.Requests.Count;
        using var process = Process.Start(start)!;
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();

        // The delay counts from the update's first request, so every kill falls within the update or after its end.
        Assert.True(SpinWait.SpinUntil(() => server.Requests.Count > before || process.HasExited, Bound), "the client sent no request");
        fromFirstRequest?.Restart();
        if (process.WaitForExit(delay))
        {
            fromFirstRequest?.Stop();
            Assert.True(process.ExitCode == 0, "the client failed with exit code " + process.ExitCode);
            return true;
        }

        process.Kill();
        Assert.True(process.WaitForExit(Bound), "the killed client did not go");
        return false;
    }
}
