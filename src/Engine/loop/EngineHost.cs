namespace Engine;

/// <summary>
/// The frame loop. One host runs at a time; it binds the main thread and removes the temporary files that killed
/// writes left in the data folders when made. Each frame runs: window events and input, UI input, posted main-thread
/// work, queued asset loads, component starts, every-frame callbacks, delayed calls, routines, motion (sequences, tweens, animation,
/// sound), late callbacks, drawing (the cameras, the render callbacks, the retained-mode UI, then the immediate-mode
/// interface, where the debug console draws),
/// frame-end routines, and frame-end destroys.
/// </summary>
public sealed class EngineHost
{
    public EngineHost(IBackend backend)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        MainThread.Bind();
        Current = this;
        Input.Source = backend.InputSource;
        EngineLog.HookUnhandledExceptions();
        StaleTemporaries.RemoveFromDataFolders();
        SyncScreen();
    }

    /// <summary>The running host, or null before one is made.</summary>
    public static EngineHost? Current { get; private set; }

    /// <summary>The window system.</summary>
    public IBackend Backend { get; }

    /// <summary>The retained-mode UI: its packages and shown panels, fed with input after the frame starts and drawn after the render callbacks.</summary>
    public UiStage Ui { get; } = new();

    /// <summary>The web fetches made while this host runs; their stall limits are checked once per frame.</summary>
    public WebFetches Web { get; } = new();

    /// <summary>Moves on at each frame start and each reported file write, so file statuses are looked at once per frame or change.</summary>
    public FileEpoch Files { get; } = new();

    /// <summary>Sequences, tweens, animation and sound, run once per frame after the routines.</summary>
    public MotionPhase Motion { get; } = new();

    /// <summary>The components' delayed calls by method name, run after the every-frame callbacks.</summary>
    public DelayedCalls Calls { get; } = new();

    /// <summary>The colour each frame starts from.</summary>
    public Color ClearColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    /// <summary>Called during drawing, after the cameras and before the retained-mode UI and the immediate-mode interface.</summary>
    public event Action? Render;

    /// <summary>
    /// The renderer's turn of drawing, set by the running renderer: every camera draws first in each frame, whatever
    /// subscribed to <see cref="Render"/> before it, so the UI and the debug console always come out on top.
    /// </summary>
    internal Action? DrawCameras { get; set; }

    /// <summary>Called at the start of each frame after input, before posted work (input systems hook in here).</summary>
    public event Action? FrameStarted;

    /// <summary>
    /// Where <see cref="Run"/> saves the last frame it draws as a PNG file, or null for no screenshot. With a path
    /// set, a close or quit request still gets one last frame drawn, so that the file shows the final state.
    /// </summary>
    public string? LastFrameScreenshot { get; set; }

    /// <summary>True once <see cref="Shutdown"/> ran.</summary>
    public bool IsShutDown { get; private set; }

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        var seconds = Backend.BeginFrame();
        Files.Advance();
        GameTime.Advance(seconds);
        SyncScreen();
        Input.Update();
        Raise(FrameStarted);
        RunUi(false);
        MainThread.RunPosted();
        Web.RunFrame();
        AssetLoadQueue.RunFrame();
        Scene.RunStarts();
        Scene.RunFrame();
        Calls.Run();
        RoutineScheduler.Resume(false);
        Motion.Run();
        Scene.RunLateFrame();
        Backend.BeginDraw(ClearColor);
        Raise(DrawCameras);
        Raise(Render);
        RunUi(true);
        Gui.BeginFrame();
        Scene.RunGui();
        Gui.EndFrame();
        Backend.EndDraw();
        RoutineScheduler.Resume(true);
        Scene.FlushDestroys();
    }

    /// <summary>
    /// Runs frames until the window closes, <see cref="Platform.Quit"/> is called or the frame limit is reached,
    /// taking the <see cref="LastFrameScreenshot"/> of the last one; then shuts down.
    /// </summary>
    public void Run(int maxFrames = int.MaxValue)
    {
        for (var frames = 0; frames < maxFrames; frames++)
        {
            var closing = Backend.CloseRequested || Platform.QuitRequested;
            var screenshot = LastFrameScreenshot;
            if (closing && screenshot == null)
            {
                break;
            }

            var last = closing || frames + 1 >= maxFrames;
            if (last && screenshot != null)
            {
                Backend.RequestScreenshot(screenshot);
            }

            RunFrame();
            if (last)
            {
                break;
            }
        }

        Shutdown();
    }

    /// <summary>Tells every component that the application pauses or resumes.</summary>
    public void SetPaused(bool paused) => Scene.RunPause(paused);

    /// <summary>Runs the quit callbacks, saves the stored settings and closes the window. Runs once.</summary>
    public void Shutdown()
    {
        if (IsShutDown)
        {
            return;
        }

        IsShutDown = true;
        Scene.RunQuit();
        Motion.Shutdown();
        Calls.Clear();
        StoredSettings.Save();
        Backend.Shutdown();
        if (Current == this)
        {
            Current = null;
        }
    }

    private void SyncScreen()
    {
        Platform.ScreenWidth = Backend.ScreenWidth;
        Platform.ScreenHeight = Backend.ScreenHeight;
        Ui.Resize(Backend.ScreenWidth, Backend.ScreenHeight);
    }

    private void RunUi(bool draw)
    {
        try
        {
            if (draw)
            {
                Ui.Draw(Backend);
            }
            else
            {
                Ui.HandleInput(Backend);
            }
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private static void Raise(Action? action)
    {
        if (action == null)
        {
            return;
        }

        foreach (Action a in action.GetInvocationList())
        {
            try
            {
                a();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}
