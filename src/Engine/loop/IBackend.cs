using System.Numerics;

namespace Engine;

/// <summary>
/// What the frame loop needs from a window system: pacing and events, the screen, 2D drawing and screenshots.
/// The loop calls, per frame: <see cref="BeginFrame"/>, then (after the game logic) <see cref="BeginDraw"/>,
/// drawing calls, and <see cref="EndDraw"/>. Main thread only.
/// </summary>
public interface IBackend
{
    /// <summary>True when the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Current drawable width in pixels.</summary>
    int ScreenWidth { get; }

    /// <summary>Current drawable height in pixels.</summary>
    int ScreenHeight { get; }

    /// <summary>Waits for the next frame, polls window events and input, and returns the real seconds since the last frame.</summary>
    double BeginFrame();

    /// <summary>Starts drawing a frame cleared to the colour.</summary>
    void BeginDraw(Color clear);

    /// <summary>Presents the frame; a screenshot asked for is taken here.</summary>
    void EndDraw();

    /// <summary>Fills a rectangle (top-left origin).</summary>
    void FillRect(Rect rect, Color color);

    /// <summary>Outlines a rectangle.</summary>
    void DrawRectLines(Rect rect, float thickness, Color color);

    /// <summary>Draws one line of text with its top-left corner at the position.</summary>
    void DrawText(string text, Vector2 position, float fontSize, Color color);

    /// <summary>The size of one line of text.</summary>
    Vector2 MeasureText(string text, float fontSize);

    /// <summary>Limits drawing to a rectangle until <see cref="EndClip"/>.</summary>
    void BeginClip(Rect rect);

    void EndClip();

    /// <summary>Saves the next presented frame as a PNG file.</summary>
    void RequestScreenshot(string path);

    /// <summary>Sets the window title.</summary>
    void SetTitle(string title);

    /// <summary>The system clipboard's text; a backend without a clipboard reads "" and ignores writes.</summary>
    string ClipboardText
    {
        get => string.Empty;
        set
        {
        }
    }

    /// <summary>Releases the window.</summary>
    void Shutdown();

    /// <summary>The devices of this window, read by <see cref="Input"/> each frame; null when the backend has none.</summary>
    IInputSource? InputSource => null;
}
