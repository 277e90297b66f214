using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The desktop backend's 2D texture drawing, used by the UI for images and loaders.</summary>
public sealed partial class RaylibBackend : ITextureDraw
{
    private readonly RaylibTextureUpload textures = new();

    public void DrawTexture(Texture texture, Rect source, Rect destination, Engine.Color tint)
    {
        if (texture == null || !texture || !textures.TryGet(texture, out var gpu))
        {
            return;
        }

        Raylib.DrawTexturePro(gpu, RaylibTextureUpload.TopDown(gpu, source),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height), Vector2.Zero, 0, ToRaylib(tint));
    }

    /// <summary>Unloads the uploaded textures; called before the window closes.</summary>
    private void ReleaseTextures() => textures.Dispose();
}
