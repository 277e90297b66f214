namespace Engine;

/// <summary>
/// A fresh engine on the headless backend for one test: every engine service reset, the data, own-data and
/// package folders in a new temporary folder, the engine log captured. Dispose resets again and deletes the folder.
/// </summary>
internal sealed class HeadlessSession : IDisposable
{
    private HeadlessSession()
    {
        EngineReset.All();
        Root = Path.Combine(Path.GetTempPath(), "gameclient-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Platform.DataFolder = Path.Combine(Root, "data");
        Platform.OwnDataPath = Path.Combine(Root, "own");
        Platform.PackageFolder = Path.Combine(Root, "package");
        EngineLog.Sink = (kind, text) =>
        {
            lock (Log)
            {
                Log.Add((kind, text));
            }
        };
        Backend = new HeadlessBackend();
        Host = new EngineHost(Backend);
    }

    /// <summary>The temporary folder that holds the data, own-data and package folders.</summary>
    public string Root { get; }

    public HeadlessBackend Backend { get; }

    public EngineHost Host { get; }

    /// <summary>Every engine log line written, with the stack appended to errors.</summary>
    public List<(LogKind Kind, string Text)> Log { get; } = new();

    public static HeadlessSession Start() => new();

    /// <summary>Copies of the logged texts of one kind (errors include exceptions).</summary>
    public List<string> Logged(LogKind kind)
    {
        lock (Log)
        {
            var list = new List<string>();
            foreach (var (k, text) in Log)
            {
                if (k == kind || (kind == LogKind.Error && k is LogKind.Exception or LogKind.Assert))
                {
                    list.Add(text);
                }
            }

            return list;
        }
    }

    /// <summary>Runs frames of the given real length.</summary>
    public void Step(int frames = 1, double seconds = 1.0 / 60.0)
    {
        Backend.FrameSeconds = seconds;
        for (var i = 0; i < frames; i++)
        {
            Host.RunFrame();
        }
    }

    /// <summary>Holds the left mouse button at a point (top-left interface coordinates) for one frame, then lets go the next.</summary>
    public void Click(System.Numerics.Vector2 guiPoint)
    {
        Backend.Input.MousePosition = Gui.ToScreen(guiPoint);
        Backend.Input.SetMouseButton(0, true);
        Step();
        Backend.Input.SetMouseButton(0, false);
        Step();
    }

    /// <summary>Clicks the centre of the button with this text as the last frame laid it out.</summary>
    public void ClickButton(string text)
    {
        var button = Gui.Find(text) ?? throw new InvalidOperationException("no button \"" + text + "\" in the last frame");
        Click(new System.Numerics.Vector2(button.Rect.X + (button.Rect.Width / 2), button.Rect.Y + (button.Rect.Height / 2)));
    }

    /// <summary>
    /// Clicks the centre of a shown UI object found by its path of names ("ConfirmWindow/confirmBtn") through the
    /// pointer, so the stage's hit testing decides what is clicked: press one frame, release the next.
    /// </summary>
    public void ClickUi(string path)
    {
        var target = Host.Ui.Find(path) ?? throw new InvalidOperationException("no shown UI object \"" + path + "\"");
        for (UiObject? o = target; o != null; o = o.Parent)
        {
            if (!o.IsShown)
            {
                throw new InvalidOperationException("UI object \"" + path + "\" is hidden (" + o + ")");
            }
        }

        var r = target.ScreenRect;
        PressUi(new System.Numerics.Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2)));
    }

    /// <summary>Presses the left mouse button at a UI point (top-left origin) for one frame and releases it the next.</summary>
    public void PressUi(System.Numerics.Vector2 uiPoint)
    {
        Backend.Input.MousePosition = new System.Numerics.Vector2(uiPoint.X, Backend.ScreenHeight - uiPoint.Y);
        Backend.Input.SetMouseButton(0, true);
        Step();
        Backend.Input.SetMouseButton(0, false);
        Step();
    }

    public void Dispose()
    {
        EngineReset.All();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A file still open by a finished test stays behind in the temporary folder.
        }
    }
}
