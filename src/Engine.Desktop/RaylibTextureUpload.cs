using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The GPU copies of engine textures: a texture is uploaded the first time it is drawn and kept until it is
/// destroyed or the window closes. Later changes to a texture's pixels are not uploaded again. Main thread only.
/// </summary>
internal sealed class RaylibTextureUpload : IDisposable
{
    /// <summary>Draw calls between sweeps for destroyed textures.</summary>
    private const int SweepInterval = 600;

    private readonly Dictionary<Texture, Texture2D> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> gone = new();
    private int untilSweep = SweepInterval;

    /// <summary>The GPU copy of a texture, uploaded now if needed; false when the upload failed.</summary>
    public unsafe bool TryGet(Texture texture, out Texture2D gpu)
    {
        if (--untilSweep <= 0)
        {
            Sweep();
        }

        if (uploaded.TryGetValue(texture, out gpu))
        {
            return true;
        }

        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }

        if (!Raylib.IsTextureValid(gpu))
        {
            EngineLog.Error("texture \"" + texture.Name + "\" could not be uploaded");
            return false;
        }

        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        uploaded[texture] = gpu;
        return true;
    }

    public void Dispose()
    {
        foreach (var gpu in uploaded.Values)
        {
            Raylib.UnloadTexture(gpu);
        }

        uploaded.Clear();
    }

    /// <summary>Unloads the copies of textures that were destroyed.</summary>
    private void Sweep()
    {
        untilSweep = SweepInterval;
        gone.Clear();
        foreach (var texture in uploaded.Keys)
        {
            if (texture.IsDestroyed)
            {
                gone.Add(texture);
            }
        }

        foreach (var texture in gone)
        {
            Raylib.UnloadTexture(uploaded[texture]);
            uploaded.Remove(texture);
        }
    }
}
