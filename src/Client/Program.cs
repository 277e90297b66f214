using Base;
using Engine;
using Engine.Desktop;
using ProgramSupport;

namespace Client;

/// <summary>
/// The desktop client: opens the window, makes the boot object and runs the frame loop. Exit codes: 0 done,
/// 1 a wrong command line, 2 a failure at run time (such as a data folder that is a file), 3 no window (no display),
/// 4 a "--forced-update" run whose update did not complete.
/// </summary>
public static class Program
{
    /// <summary>The name the client's messages start with.</summary>
    public const string Name = "client";

    /// <summary>Exit code when no window can be opened (no display).</summary>
    public const int ExitNoWindow = 3;

    /// <summary>The client's log file in its data folder.</summary>
    public const string LogFileName = "client.log";

    private const string BootObjectName = "GameLauncher";
    private const int WindowWidth = 1280;
    private const int WindowHeight = 720;

    public static int Main(string[] args)
    {
        using var log = new ProgramLog(echo: true);
        var commandLine = new ClientCommandLine(options => Run(options, log));
        return CommandLineRunner.Run(Name, commandLine.Root, args, log);
    }

    private static int Run(ClientOptions options, ProgramLog log)
    {
        var dataFolder = options.DataFolder ?? Platform.DefaultDataFolder;
        PrepareFolder(dataFolder, "--data");
        if (options.ScreenshotPath is { } shot)
        {
            if (Directory.Exists(shot))
            {
                throw new ProgramFailure("--screenshot names a folder, not a file: " + shot);
            }

            PrepareFolder(Path.GetDirectoryName(shot)!, "--screenshot");
        }

        log.UseFile(Path.Combine(dataFolder, LogFileName));
        if (options.DataFolder != null)
        {
            Platform.DataFolder = options.DataFolder;
            Platform.OwnDataPath = Path.Combine(options.DataFolder, "appdata");
        }

        Platform.Kind = options.Platform;
        if (options.ForcedUpdateList != null && options.ForcedUpdatePrefix != null)
        {
            return ForcedUpdateRun.Run(options.ForcedUpdateList, options.ForcedUpdatePrefix, options.Frames);
        }

        var backend = RaylibBackend.TryOpen(ClientStatus.Title, WindowWidth, WindowHeight, out var reason);
        if (backend == null)
        {
            Console.Error.WriteLine(Name + ": " + reason);
            return ExitNoWindow;
        }

        using var demoServices = DemoServicesStart.Apply(options.RemoteBaseUrl, line => Console.Error.WriteLine(Name + ": " + line));
        var host = new EngineHost(backend) { LastFrameScreenshot = options.ScreenshotPath };
        if (RaylibAudioDevice.TryOpen(out var audioError) is { } audio)
        {
            host.Motion.Audio.Device = audio;
        }
        else
        {
            EngineLog.Warning("client: " + audioError + "; sounds stay silent");
        }

        AndroidStandIn.Install();
        EngineLog.MessageReceived += Debuger.OnSystemLog;

        var boot = new SceneObject(BootObjectName);
        boot.KeepAcrossScenes();
        boot.AddComponent<RoutineManager>();
        boot.AddComponent<ClientStatus>();

        // Until the boot component takes over, logging works from the start, so the console's gesture shows every line.
        Debuger.Enabled = true;
        if (options.OpenConsole)
        {
            Debuger.openAtStart();
        }
        else
        {
            Debuger.workForThisRun();
        }

        foreach (var line in options.LogLines)
        {
            Debuger.Log(line);
        }

        host.Run(options.Frames ?? int.MaxValue);
        return ExitCodes.Success;
    }

    /// <summary>Makes the folder when it is missing; a file in its place or a folder that cannot be made is a run-time failure.</summary>
    private static void PrepareFolder(string folder, string option)
    {
        if (File.Exists(folder))
        {
            throw new ProgramFailure(option + " names a file where a folder is needed: " + folder);
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ProgramFailure(option + ": cannot make the folder " + folder + ": " + ex.Message, ex);
        }
    }
}
