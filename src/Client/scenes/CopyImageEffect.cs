using Engine;

namespace Client;

/// <summary>An image effect that copies its source unchanged (chained in the sample scene to show blits never flip).</summary>
public sealed class CopyImageEffect : Component, IRenderImageHandler
{
    public void OnRenderImage(RenderTexture source, RenderTexture destination) => Graphics.Blit(source, destination);
}
