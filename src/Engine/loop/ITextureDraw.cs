namespace Engine;

/// <summary>
/// What a backend offers for drawing pictures in 2D: a part of a texture stretched into a screen rectangle
/// (top-left origin), tinted. The UI draws its images through it when the backend implements it. Main thread only.
/// </summary>
public interface ITextureDraw
{
    /// <summary>Draws the source rectangle (texture pixels, top-left origin) of the texture into the destination rectangle, multiplied by the tint.</summary>
    void DrawTexture(Texture texture, Rect source, Rect destination, Color tint);
}
