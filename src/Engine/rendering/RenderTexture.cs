namespace Engine;

/// <summary>
/// A picture on the graphics device that cameras and blits draw into and materials sample. Rows run from the
/// bottom, as the device stores them; see <see cref="Graphics.Blit(object?, RenderTexture?, Material?, int)"/>.
/// <see cref="Release"/> frees the device copy at once. Main thread only.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    public RenderTexture(int width, int height, bool depth = false, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        HasDepth = depth;
        Name = name;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Whether a depth buffer was asked for (the scene targets of cameras always have one).</summary>
    public bool HasDepth { get; }

    /// <summary>Frees the device copy; the texture then reads as missing.</summary>
    public void Release()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        RenderSystem.Current.Device.Release(this);
    }
}
