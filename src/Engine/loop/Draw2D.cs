/*
 * Forwards each drawing call to the backend of the running EngineHost, looked up anew every time.
 * Without a host, drawing calls do nothing.
 */
using System.Numerics;

namespace Engine;

/// <summary>Immediate 2D drawing on the current backend, for use inside <see cref="Component.OnDrawGui"/>.</summary>
public static class Draw2D
{
    private static IBackend? Backend => EngineHost.Current?.Backend;

    public static void FillRect(Rect rect, Color color) => Backend?.FillRect(rect, color);

    public static void RectLines(Rect rect, float thickness, Color color) => Backend?.DrawRectLines(rect, thickness, color);

    public static void Text(string text, Vector2 position, float fontSize, Color color) => Backend?.DrawText(text, position, fontSize, color);

    /// <summary>
    /// Without a backend the size is estimated by HeadlessBackend's formula: four characters at
    /// font size 20 give 40 by 20.
    /// </summary>
    public static Vector2 MeasureText(string text, float fontSize) =>
        Backend?.MeasureText(text, fontSize) ?? new Vector2(text.Length * fontSize * 0.5f, fontSize);

    public static void BeginClip(Rect rect) => Backend?.BeginClip(rect);

    public static void EndClip() => Backend?.EndClip();
}
