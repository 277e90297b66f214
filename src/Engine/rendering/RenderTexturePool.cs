namespace Engine;

/// <summary>
/// Reusable render textures for the pictures that live within a frame (camera pictures, effect ping-pong). A texture
/// handed back and not asked for again for a few frames is freed. Main thread only.
/// </summary>
public sealed class RenderTexturePool
{
    /// <summary>Frames a free texture is kept before it is freed.</summary>
    public const int KeepFrames = 3;

    private readonly List<(RenderTexture Texture, int LastUsed)> free = new();
    private int frame;

    /// <summary>The number of free textures kept.</summary>
    public int FreeCount => free.Count;

    /// <summary>A texture of the size (a free one if there is one).</summary>
    public RenderTexture Get(int width, int height, bool depth)
    {
        for (var i = free.Count - 1; i >= 0; i--)
        {
            var t = free[i].Texture;
            if (t.Width == width && t.Height == height && t.HasDepth == depth && !t.IsDestroyed)
            {
                free.RemoveAt(i);
                return t;
            }
        }

        return new RenderTexture(width, height, depth, "Temporary");
    }

    /// <summary>Hands a texture back for reuse.</summary>
    public void Return(RenderTexture? texture)
    {
        if (texture is { IsDestroyed: false })
        {
            free.Add((texture, frame));
        }
    }

    /// <summary>Frees the textures not used for <see cref="KeepFrames"/> frames.</summary>
    public void EndFrame()
    {
        frame++;
        for (var i = free.Count - 1; i >= 0; i--)
        {
            if (frame - free[i].LastUsed > KeepFrames)
            {
                var t = free[i].Texture;
                free.RemoveAt(i);
                t.Release();
            }
        }
    }

    /// <summary>Frees every free texture.</summary>
    public void Clear()
    {
        foreach (var (t, _) in free)
        {
            t.Release();
        }

        free.Clear();
    }
}
