namespace Engine;

/// <summary>
/// A picture of <see cref="Width"/> x <see cref="Height"/> pixels, 8-bit RGBA, rows from the top. Creatable without a
/// window; the desktop backend uploads it when it is drawn. Bundles store it as its size and pixels. Main thread only.
/// </summary>
public class Texture : Asset
{
    /// <summary>Bytes per pixel: red, green, blue, alpha.</summary>
    public const int BytesPerPixel = 4;

    private readonly byte[] pixels;

    /// <summary>A transparent black texture of the given size (each side at least 1).</summary>
    public Texture(int width, int height, string name = "")
        : base(name)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        pixels = new byte[checked(width * height * BytesPerPixel)];
    }

    /// <summary>A texture over a copy of RGBA pixels, which must be exactly width x height x 4 bytes.</summary>
    public Texture(int width, int height, ReadOnlySpan<byte> rgba, string name = "")
        : this(width, height, name)
    {
        if (rgba.Length != pixels.Length)
        {
            throw new ArgumentException("expected " + pixels.Length + " bytes of RGBA pixels, got " + rgba.Length, nameof(rgba));
        }

        rgba.CopyTo(pixels);
    }

    public override AssetKind Kind => AssetKind.Texture;

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels, without a copy: row y starts at y x <see cref="Width"/> x 4.</summary>
    public Span<byte> Pixels => pixels;

    /// <summary>The colour of a pixel, (0, 0) at the top left.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = Offset(x, y);
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    /// <summary>Sets the colour of a pixel, (0, 0) at the top left.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        var i = Offset(x, y);
        var (r, g, b, a) = color.ToBytes();
        pixels[i] = r;
        pixels[i + 1] = g;
        pixels[i + 2] = b;
        pixels[i + 3] = a;
    }

    private int Offset(int x, int y)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(x);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(x, Width);
        ArgumentOutOfRangeException.ThrowIfNegative(y);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(y, Height);
        return ((y * Width) + x) * BytesPerPixel;
    }
}
