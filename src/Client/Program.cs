using Base;
using Engine;
using Engine.Desktop;
using ProgramSupport;

namespace Client;

/// <summary>
/// The desktop client: finds or builds its package, opens the window, makes the boot scene (the boot object with
/// the boot component) and runs the frame loop. Exit codes: 0 done, 1 a wrong command line, 2 a failure at run time
/// (such as a data folder that is a file, or a package that cannot be built), 3 no window (no display),
/// 4 a "--forced-update" run whose update did not complete.
/// </summary>
public static class Program
{
    /// <summary>The name the client's messages start with.</summary>
    public const string Name = "client";

    /// <summary>Exit code when no window can be opened (no display).</summary>
    public const int ExitNoWindow = 3;

    /// <summary>The window's title.</summary>
    public const string Title = "Game Client";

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
            // The forced update reads only the data folder and the content server, so it needs no package.
            return ForcedUpdateRun.Run(options.ForcedUpdateList, options.ForcedUpdatePrefix, options.Frames);
        }

        // Without a display the run ends here, before a package is built or looked for.
        if (!RaylibBackend.CanOpenWindow(out var noDisplay))
        {
            Console.Error.WriteLine(Name + ": " + noDisplay);
            return ExitNoWindow;
        }

        SamplePackage.Prepare(Platform.PackageFolder);

        var backend = RaylibBackend.TryOpen(Title, WindowWidth, WindowHeight, out var reason);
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

        // The game's 3D scenes (its battle) draw through raylib like the sample scenes.
        SampleScene.UseRaylib();

        // A sample scene is looked at on its own: the start-up chain would cover it with its views.
        if (options.Scene == null)
        {
            Boot(options.DebugStart);
        }

        // The boot component switches logging off until the version configuration says otherwise; the desktop
        // client keeps the engine's log in its log file, and turns the facade on again when asked to.
        EngineLog.Enabled = true;
        if (options.OpenConsole || options.LogLines.Count > 0)
        {
            Debuger.Enabled = true;
            if (options.OpenConsole)
            {
                Debuger.openAtStart();
            }
            else
            {
                Debuger.workForThisRun();
            }
        }

        foreach (var line in options.LogLines)
        {
            Debuger.Log(line);
        }

        if (options.Scene is { } scene && !SampleScene.Show(scene))
        {
            host.Shutdown();
            throw new ProgramFailure("--scene: the sample scene " + scene + " could not be built (see " + LogFileName + ")");
        }

        host.Run(options.Frames ?? int.MaxValue);
        return ExitCodes.Success;
    }

    /// <summary>
    /// The boot scene: one object kept across scenes, carrying the boot component with the scene's debug flag. The
    /// object is made inactive so the flag is set before the component is created, as a loaded scene would have it.
    /// </summary>
    internal static GameLauncher Boot(bool debugMode)
    {
        var boot = new SceneObject(BootObjectName);
        boot.SetActive(false);
        boot.KeepAcrossScenes();
        var launcher = boot.AddComponent<GameLauncher>();
        launcher.debugMode = debugMode;
        boot.SetActive(true);
        return launcher;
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
