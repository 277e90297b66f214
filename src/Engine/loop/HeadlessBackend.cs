using System.Numerics;

namespace Engine;

/// <summary>
/// A backend without a window: each frame lasts <see cref="FrameSeconds"/> (tests change it between frames), and
/// every drawing call of the last frame is recorded in <see cref="DrawCalls"/>. Text is measured as a fixed-width font.
/// Input comes from the scripted <see cref="Input"/>.
/// </summary>
public sealed partial class HeadlessBackend : IBackend
{
    /// <summary>The length of the next frame in real seconds.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60.0;

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public bool CloseRequested { get; set; }

    /// <summary>The drawing calls of the frame drawn last.</summary>
    public List<DrawCall> DrawCalls { get; } = new();

    /// <summary>The title set last.</summary>
    public string Title { get; private set; } = string.Empty;

    /// <summary>Screenshot paths asked for, in order.</summary>
    public List<string> Screenshots { get; } = new();

    public bool IsShutDown { get; private set; }

    /// <summary>A clipboard kept in memory.</summary>
    public string ClipboardText { get; set; } = string.Empty;

    /// <summary>The scripted mouse, touches and keys that <see cref="Engine.Input"/> reads each frame.</summary>
    public ScriptedInput Input { get; } = new();

    public IInputSource? InputSource => Input;

    public double BeginFrame() => FrameSeconds;

    public void BeginDraw(Color clear) => DrawCalls.Clear();

    public void EndDraw()
    {
    }

    public void FillRect(Rect rect, Color color) => DrawCalls.Add(new DrawCall(DrawKind.FillRect, rect, color, null));

    public void DrawRectLines(Rect rect, float thickness, Color color) => DrawCalls.Add(new DrawCall(DrawKind.RectLines, rect, color, null));

    public void DrawText(string text, Vector2 position, float fontSize, Color color)
    {
        var size = MeasureText(text, fontSize);
        DrawCalls.Add(new DrawCall(DrawKind.Text, new Rect(position.X, position.Y, size.X, size.Y), color, text));
    }

    /// <summary>Half the font size per character, one font size high.</summary>
    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);

    public void BeginClip(Rect rect) => DrawCalls.Add(new DrawCall(DrawKind.BeginClip, rect, Color.Clear, null));

    public void EndClip() => DrawCalls.Add(new DrawCall(DrawKind.EndClip, default, Color.Clear, null));

    public void RequestScreenshot(string path) => Screenshots.Add(path);

    public void SetTitle(string title) => Title = title;

    public void Shutdown() => IsShutDown = true;
}

/// <summary>The kind of a recorded drawing call.</summary>
public enum DrawKind
{
    FillRect,
    RectLines,
    Text,
    BeginClip,
    EndClip,

    /// <summary>A texture drawn into the rectangle; the text is the texture's name.</summary>
    Texture,
}

/// <summary>One recorded drawing call of the headless backend.</summary>
public readonly record struct DrawCall(DrawKind Kind, Rect Rect, Color Color, string? Text);
