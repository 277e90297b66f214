using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The device copies of the engine's CPU textures. A texture is uploaded when first sampled, its rows turned bottom-up
/// (the one Y flip of the renderer: from here on every picture is stored as the device stores render targets), and
/// filtered bilinearly with repeat. Freed when the texture is destroyed or the device shuts down. Main thread only.
/// </summary>
internal sealed class RaylibTextureUpload : IDisposable
{
    private readonly ConditionalWeakTable<Texture, Box> uploaded = new();
    private readonly List<(WeakReference<Texture> Owner, Texture2D Gpu)> all = new();
    private Texture2D white;

    /// <summary>Goes up with every upload (an upload leaves texture unit bindings changed).</summary>
    public int Uploads { get; private set; }

    /// <summary>A 1 × 1 white texture for samplers that were given none.</summary>
    public Texture2D White
    {
        get
        {
            if (white.Id == 0)
            {
                white = Upload([255, 255, 255, 255], 1, 1);
            }

            return white;
        }
    }

    /// <summary>The device copy of a texture.</summary>
    public Texture2D Get(Texture texture)
    {
        if (uploaded.TryGetValue(texture, out var box))
        {
            return box.Gpu;
        }

        var flipped = new byte[texture.Width * texture.Height * Texture.BytesPerPixel];
        var row = texture.Width * Texture.BytesPerPixel;
        var pixels = texture.Pixels;
        for (var y = 0; y < texture.Height; y++)
        {
            pixels.Slice(y * row, row).CopyTo(flipped.AsSpan((texture.Height - 1 - y) * row, row));
        }

        var gpu = Upload(flipped, texture.Width, texture.Height);
        uploaded.Add(texture, new Box(gpu));
        all.Add((new WeakReference<Texture>(texture), gpu));
        return gpu;
    }

    /// <summary>Frees the copies of textures that were destroyed or collected.</summary>
    public void FreeDead()
    {
        for (var i = all.Count - 1; i >= 0; i--)
        {
            var (owner, gpu) = all[i];
            if (!owner.TryGetTarget(out var t) || t.IsDestroyed)
            {
                Raylib.UnloadTexture(gpu);
                if (t != null)
                {
                    uploaded.Remove(t);
                }

                all.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var (_, gpu) in all)
        {
            Raylib.UnloadTexture(gpu);
        }

        all.Clear();
        uploaded.Clear();
        if (white.Id != 0)
        {
            Raylib.UnloadTexture(white);
            white = default;
        }
    }

    private unsafe Texture2D Upload(byte[] rgba, int width, int height)
    {
        Uploads++;
        uint id;
        fixed (byte* p = rgba)
        {
            id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        var t = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        return t;
    }

    private sealed class Box(Texture2D gpu)
    {
        public Texture2D Gpu { get; } = gpu;
    }
}
