using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The device copies of render textures, made when first used (colour and depth, bilinear, clamped). Main thread only.</summary>
internal sealed class RaylibRenderTargets : IDisposable
{
    private readonly Dictionary<RenderTexture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);

    public RenderTexture2D Get(RenderTexture texture)
    {
        if (!targets.TryGetValue(texture, out var rt))
        {
            rt = Raylib.LoadRenderTexture(texture.Width, texture.Height);
            Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
            targets[texture] = rt;
        }

        return rt;
    }

    /// <summary>True when the texture already has its device copy.</summary>
    public bool Has(RenderTexture texture) => targets.ContainsKey(texture);

    public void Release(RenderTexture texture)
    {
        if (targets.Remove(texture, out var rt))
        {
            Raylib.UnloadRenderTexture(rt);
        }
    }

    public void Dispose()
    {
        foreach (var rt in targets.Values)
        {
            Raylib.UnloadRenderTexture(rt);
        }

        targets.Clear();
    }
}
