namespace Engine;

/// <summary>The headless backend's texture drawing: each call is recorded with the texture's name as its text.</summary>
public sealed partial class HeadlessBackend : ITextureDraw
{
    public void DrawTexture(Texture texture, Rect source, Rect destination, Color tint) =>
        DrawCalls.Add(new DrawCall(DrawKind.Texture, destination, tint, texture?.Name ?? string.Empty));
}
