/*
 * Wraps another backend and forwards drawing, clipping, input, clipboard and window calls to it,
 * so callers still act on the real one. Only the time that BeginFrame returns is replaced, which
 * makes elapsed time depend on the number of frames alone. Texture drawing belongs to a separate
 * interface that the wrapped backend may lack, so it is looked up at each call.
 */
using System.Numerics;
using Engine;

namespace EndToEnd.Tests;

/// <summary>The window, with a frame clock that advances by a fixed step whatever the real time (a slow frame of a loaded machine cannot skip what a test looks at).</summary>
internal sealed class FixedStepBackend(IBackend inner, double step) : IBackend, ITextureDraw
{
    public bool CloseRequested => inner.CloseRequested;

    public int ScreenWidth => inner.ScreenWidth;

    public int ScreenHeight => inner.ScreenHeight;

    public string ClipboardText
    {
        get => inner.ClipboardText;
        set => inner.ClipboardText = value;
    }

    public IInputSource? InputSource => inner.InputSource;

    public double BeginFrame()
    {
        // The inner call still has to run for its own frame work; only its returned time is
        // dropped.
        inner.BeginFrame();
        return step;
    }

    public void BeginDraw(Color clear) => inner.BeginDraw(clear);

    public void EndDraw() => inner.EndDraw();

    public void FillRect(Rect rect, Color color) => inner.FillRect(rect, color);

    public void DrawRectLines(Rect rect, float thickness, Color color) => inner.DrawRectLines(rect, thickness, color);

    public void DrawText(string text, Vector2 position, float fontSize, Color color) => inner.DrawText(text, position, fontSize, color);

    public Vector2 MeasureText(string text, float fontSize) => inner.MeasureText(text, fontSize);

    public void BeginClip(Rect rect) => inner.BeginClip(rect);

    public void EndClip() => inner.EndClip();

    public void RequestScreenshot(string path) => inner.RequestScreenshot(path);

    public void SetTitle(string title) => inner.SetTitle(title);

    public void Shutdown() => inner.Shutdown();

    /// <summary>
    /// Without ITextureDraw on the wrapped backend the cast gives null and nothing is drawn.
    /// </summary>
    public void DrawTexture(Texture texture, Rect source, Rect destination, Color tint) => (inner as ITextureDraw)?.DrawTexture(texture, source, destination, tint);
}
