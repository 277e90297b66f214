using System.Diagnostics;
using Base;
using Base.Resource;
using Base.StartUp;
using Engine;

namespace Client;

/// <summary>
/// The client's "--forced-update LIST PREFIX" run: no window, no boot; the forced update alone (list fetch, file
/// downloads, books) on the headless backend, with frames paced by the real clock, then exit. It lets a test or an
/// operator check the update's crash safety against a content server on its own. Exit codes: 0 the update
/// completed, 4 it did not within the frame limit.
/// </summary>
internal static class ForcedUpdateRun
{
    /// <summary>Exit code when the update did not complete within the frame limit.</summary>
    public const int ExitNotFinished = 4;

    /// <summary>The line written when the update completed.</summary>
    public const string DoneText = "forced update done";

    private const string BootObjectName = "GameLauncher";
    private const int ListVersion = 1;
    private const double LongestFrameSeconds = 0.1;

    /// <summary>Runs the forced update from the list address and download prefix ("{0}" = the file version).</summary>
    public static int Run(string listUrl, string prefix, int? frames)
    {
        var backend = new HeadlessBackend();
        var host = new EngineHost(backend);
        EngineLog.MessageReceived += Debuger.OnSystemLog;
        var boot = new SceneObject(BootObjectName);
        boot.KeepAcrossScenes();
        boot.AddComponent<RoutineManager>();
        PathUtil.InitPath();

        var done = false;
        var list = ForceFileList.Singleton;
        list.Reset(ListVersion);
        list.SetUrlList([listUrl]);
        list.SetDownloadUrl([prefix]);
        list.CheckUpdate(() => done = true, false);

        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var most = frames ?? int.MaxValue;
        for (var frame = 0; frame < most && !done; frame++)
        {
            var now = clock.Elapsed.TotalSeconds;
            backend.FrameSeconds = Math.Min(now - last, LongestFrameSeconds);
            last = now;
            host.RunFrame();
            Thread.Sleep(1);
        }

        host.Shutdown();
        if (!done)
        {
            Console.Error.WriteLine(Program.Name + ": the forced update did not complete");
            return ExitNotFinished;
        }

        Console.WriteLine(DoneText);
        return 0;
    }
}
