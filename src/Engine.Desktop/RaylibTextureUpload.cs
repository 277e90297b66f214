using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The device copies of the engine's CPU textures, for the renderer and for the UI's 2D draws alike. A texture is
/// uploaded when first used, its rows turned bottom-up (the one Y flip of the renderer: from here on every picture is
/// stored as the device stores render targets, so 2D draws flip their source rectangle, see <see cref="TopDown"/>),
/// and filtered bilinearly with repeat. Later changes to a texture's pixels are not uploaded again. A copy is freed
/// when its texture is destroyed or collected (checked by <see cref="FreeDead"/>, and every few hundred lookups) or
/// when the owner is disposed. Main thread only.
/// </summary>
internal sealed class RaylibTextureUpload : IDisposable
{
    /// <summary>Lookups between sweeps for destroyed textures, for owners that do not sweep each frame.</summary>
    private const int SweepInterval = 600;

    private readonly ConditionalWeakTable<Texture, Box> uploaded = new();
    private readonly List<(WeakReference<Texture> Owner, Texture2D Gpu)> all = new();
    private Texture2D white;
    private int untilSweep = SweepInterval;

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

    /// <summary>The device copy of a texture, uploaded now if needed; <see cref="White"/> when the upload failed.</summary>
    public Texture2D Get(Texture texture) => TryGet(texture, out var gpu) ? gpu : White;

    /// <summary>The device copy of a texture, uploaded now if needed; false (logged) when the upload failed.</summary>
    public bool TryGet(Texture texture, out Texture2D gpu)
    {
        if (--untilSweep <= 0)
        {
            FreeDead();
        }

        if (uploaded.TryGetValue(texture, out var box))
        {
            gpu = box.Gpu;
            return true;
        }

        var flipped = new byte[texture.Width * texture.Height * Texture.BytesPerPixel];
        var row = texture.Width * Texture.BytesPerPixel;
        var pixels = texture.Pixels;
        for (var y = 0; y < texture.Height; y++)
        {
            pixels.Slice(y * row, row).CopyTo(flipped.AsSpan((texture.Height - 1 - y) * row, row));
        }

        gpu = Upload(flipped, texture.Width, texture.Height);
        if (gpu.Id == 0)
        {
            EngineLog.Error("texture \"" + texture.Name + "\" could not be uploaded");
            return false;
        }

        uploaded.Add(texture, new Box(gpu));
        all.Add((new WeakReference<Texture>(texture), gpu));
        return true;
    }

    /// <summary>
    /// The source rectangle for a 2D draw of part of an uploaded texture, given top-down in the texture's pixels: the
    /// copy is stored bottom-up, so the rectangle is mirrored and given a negative height, which draws it upright.
    /// </summary>
    public static Rectangle TopDown(Texture2D gpu, Rect source) =>
        new(source.X, gpu.Height - source.Y - source.Height, source.Width, -source.Height);

    /// <summary>Frees the copies of textures that were destroyed or collected.</summary>
    public void FreeDead()
    {
        untilSweep = SweepInterval;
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
        if (id != 0)
        {
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        }

        return t;
    }

    private sealed class Box(Texture2D gpu)
    {
        public Texture2D Gpu { get; } = gpu;
    }
}
