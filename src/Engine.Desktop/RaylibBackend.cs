using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The desktop window through raylib: a resizable window, frames paced at the display's refresh rate (60 when
/// the display reports none), 2D drawing, text in the shipped fonts, PNG screenshots, and the mouse and keys as an input source. Main thread only.
/// </summary>
public sealed partial class RaylibBackend : IBackend
{
    /// <summary>The frame rate used when the display reports no refresh rate (a virtual display has none).</summary>
    public const int FallbackFrameRate = 60;

    /// <summary>The main font file: Latin, digits and symbols.</summary>
    public const string MainFontFile = "DejaVuSans.ttf";

    /// <summary>The fallback font file: CJK.</summary>
    public const string FallbackFontFile = "DroidSansFallbackFull.ttf";

    private readonly GlyphFonts fonts;
    private readonly RaylibInput input = new();
    private string? screenshotPath;
    private bool shutDown;

    private RaylibBackend(int frameRate)
    {
        TargetFrameRate = frameRate;
        var fontFolder = Path.Combine(AppContext.BaseDirectory, "fonts");
        fonts = new GlyphFonts(Path.Combine(fontFolder, MainFontFile), Path.Combine(fontFolder, FallbackFontFile));
    }

    /// <summary>The frame rate the loop is paced at.</summary>
    public int TargetFrameRate { get; }

    public bool CloseRequested => Raylib.WindowShouldClose();

    public int ScreenWidth => Raylib.GetScreenWidth();

    public int ScreenHeight => Raylib.GetScreenHeight();

    /// <summary>The mouse and keys, with y flipped to grow upwards from the bottom.</summary>
    public IInputSource? InputSource => input;

    /// <summary>
    /// Tells without touching the native window library whether a window may be opened (on Linux: a display is set and
    /// reachable); false with the reason. <see cref="TryOpen"/> asks the same first.
    /// </summary>
    public static bool CanOpenWindow(out string reason) => DisplayProbe.CanOpenWindow(out reason);

    /// <summary>
    /// Opens the window, or returns null (with the reason) when no window can be made, for example without a display.
    /// </summary>
    public static RaylibBackend? TryOpen(string title, int width, int height, out string error)
    {
        if (!DisplayProbe.CanOpenWindow(out error))
        {
            return null;
        }

        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
            Raylib.InitWindow(width, height, title);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = "raylib could not be loaded: " + ex.Message;
            return null;
        }

        if (!Raylib.IsWindowReady())
        {
            error = "the window could not be opened";
            return null;
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        var rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        var frameRate = rate > 0 ? rate : FallbackFrameRate;
        Raylib.SetTargetFPS(frameRate);
        return new RaylibBackend(frameRate);
    }

    public double BeginFrame() => Raylib.GetFrameTime();

    public void BeginDraw(Engine.Color clear)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(clear));
    }

    public void EndDraw()
    {
        if (screenshotPath != null)
        {
            var path = screenshotPath;
            screenshotPath = null;
            SaveScreen(path);
        }

        Raylib.EndDrawing();
    }

    public void FillRect(Rect rect, Engine.Color color) => Raylib.DrawRectangleRec(ToRaylib(rect), ToRaylib(color));

    public void DrawRectLines(Rect rect, float thickness, Engine.Color color) =>
        Raylib.DrawRectangleLinesEx(ToRaylib(rect), thickness, ToRaylib(color));

    public void DrawText(string text, Vector2 position, float fontSize, Engine.Color color) =>
        fonts.Draw(text, position, fontSize, ToRaylib(color));

    public Vector2 MeasureText(string text, float fontSize) => fonts.Measure(text, fontSize);

    public void BeginClip(Rect rect)
    {
        var x = (int)MathF.Floor(rect.X);
        var y = (int)MathF.Floor(rect.Y);
        var w = Math.Max(0, (int)MathF.Ceiling(rect.XMax) - x);
        var h = Math.Max(0, (int)MathF.Ceiling(rect.YMax) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    public void EndClip() => Raylib.EndScissorMode();

    public void RequestScreenshot(string path) => screenshotPath = path;

    public void SetTitle(string title) => Raylib.SetWindowTitle(title);

    public string ClipboardText
    {
        get => Raylib.GetClipboardText_() ?? string.Empty;
        set => Raylib.SetClipboardText(value ?? string.Empty);
    }

    public void Shutdown()
    {
        if (shutDown)
        {
            return;
        }

        shutDown = true;
        ReleaseTextures();
        fonts.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>Reads the drawn frame back and writes it as a PNG file; failures are logged.</summary>
    private static unsafe void SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var size = 0;
            var type = ".png"u8;
            byte* bytes;
            fixed (byte* typePtr = type)
            {
                bytes = Raylib.ExportImageToMemory(image, (sbyte*)typePtr, &size);
            }

            if (bytes == null || size <= 0)
            {
                EngineLog.Error("screenshot could not be encoded: " + path);
                return;
            }

            try
            {
                AtomicFile.WriteAllBytes(Path.GetFullPath(path), new ReadOnlySpan<byte>(bytes, size));
            }
            finally
            {
                Raylib.MemFree(bytes);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Error("screenshot could not be saved: " + path + ": " + ex.Message);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static Raylib_cs.Color ToRaylib(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    private static Rectangle ToRaylib(Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
