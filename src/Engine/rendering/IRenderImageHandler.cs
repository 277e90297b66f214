namespace Engine;

/// <summary>
/// An image effect on a camera's object: reads the camera's picture from <c>source</c> and writes the processed one into
/// <c>destination</c>. Image effects run in component order, each reading what the one before wrote.
/// </summary>
public interface IRenderImageHandler
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}
