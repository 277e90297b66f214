using System.Numerics;

namespace Engine;

/// <summary>
/// What a post-effect renderer draws with: the camera, the command buffer (run after each effect), the source and
/// destination pictures, and the layer's property sheets. Main thread only.
/// </summary>
public sealed class PostRenderContext
{
    internal PostRenderContext(PropertySheetFactory sheets) => PropertySheets = sheets;

    public Camera? Camera { get; internal set; }

    public CommandBuffer Command { get; } = new() { Name = "PostProcessing" };

    public RenderTexture? Source { get; internal set; }

    public RenderTexture? Destination { get; internal set; }

    public PropertySheetFactory PropertySheets { get; }

    public int Width => Source?.Width ?? 1;

    public int Height => Source?.Height ?? 1;

    /// <summary>
    /// Draws the engine's full-screen triangle from <paramref name="source"/> into <paramref name="destination"/> with a
    /// sheet's pass. The target is cleared first only when <paramref name="clear"/>; a viewport and a kept depth
    /// buffer are not supported by this stack and must be left at their defaults.
    /// </summary>
    public void BlitFullscreenTriangle(object? source, RenderTexture? destination, PropertySheet sheet, int pass, bool clear = false, Vector4? viewport = null, bool preserveDepth = false)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        if (viewport != null || preserveDepth)
        {
            throw new NotSupportedException("full-screen blits with a viewport or a kept depth buffer are not supported");
        }

        if (clear)
        {
            Command.SetRenderTarget(destination);
            Command.ClearRenderTarget(true, true, Color.Clear);
        }

        Command.Blit(source, destination, sheet.Properties, pass);
    }

    /// <summary>A temporary picture for intermediate steps, handed back with <see cref="ReleaseTemporary"/>.</summary>
    public RenderTexture GetTemporary(int width, int height) => RenderSystem.Current.Temporaries.Get(Math.Max(1, width), Math.Max(1, height), false);

    public void ReleaseTemporary(RenderTexture? texture) => RenderSystem.Current.Temporaries.Return(texture);
}
