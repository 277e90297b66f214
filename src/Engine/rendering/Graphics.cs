namespace Engine;

/// <summary>Drawing outside a camera's own scene pass, on the running <see cref="RenderSystem"/>. Main thread only.</summary>
public static class Graphics
{
    /// <summary>
    /// Draws the source (a <see cref="Texture"/> or <see cref="RenderTexture"/>, bound as "_MainTex") over the whole
    /// destination (null: the screen) through a material's pass, or through the copy shader without a material; pass
    /// −1 draws every pass. Texture coordinates run from the lower left on both sides, so a blit never flips: a chain
    /// of blits keeps the picture the right way up. (Pictures from bundles are turned bottom-up once, on upload.)
    /// </summary>
    public static void Blit(object? source, RenderTexture? destination, Material? material = null, int pass = -1) =>
        RenderSystem.Current.Blit(source, destination, material, pass);

    /// <summary>Runs a command buffer now.</summary>
    public static void ExecuteCommandBuffer(CommandBuffer buffer) => RenderSystem.Current.Execute(buffer);
}
