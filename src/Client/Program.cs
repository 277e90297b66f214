using Base;
using Engine;
using Engine.Desktop;

namespace Client;

/// <summary>The desktop client: opens the window, makes the boot object and runs the frame loop.</summary>
public static class Program
{
    /// <summary>Exit code for bad options.</summary>
    public const int ExitBadOptions = 1;

    /// <summary>Exit code when no window can be opened (no display).</summary>
    public const int ExitNoWindow = 3;

    private const string BootObjectName = "GameLauncher";
    private const int WindowWidth = 1280;
    private const int WindowHeight = 720;

    public static int Main(string[] args)
    {
        var options = ClientOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(ClientOptions.Usage);
            return ExitBadOptions;
        }

        if (options.DataFolder != null)
        {
            Platform.DataFolder = options.DataFolder;
            Platform.OwnDataPath = Path.Combine(options.DataFolder, "appdata");
        }

        Platform.Kind = options.Platform;

        var backend = RaylibBackend.TryOpen(ClientStatus.Title, WindowWidth, WindowHeight, out var reason);
        if (backend == null)
        {
            Console.Error.WriteLine("client: " + reason);
            return ExitNoWindow;
        }

        var host = new EngineHost(backend);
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

        Run(host, backend, options);
        return 0;
    }

    /// <summary>Runs frames until the window closes, the app quits or the frame limit is reached; the last frame is captured on request.</summary>
    private static void Run(EngineHost host, IBackend backend, ClientOptions options)
    {
        var frames = 0;
        while (true)
        {
            var last = backend.CloseRequested || Platform.QuitRequested || (options.Frames is { } limit && frames + 1 >= limit);
            if (last && options.ScreenshotPath != null)
            {
                backend.RequestScreenshot(options.ScreenshotPath);
            }

            host.RunFrame();
            frames++;
            if (last)
            {
                break;
            }
        }

        host.Shutdown();
    }
}
