using System.Numerics;

namespace Engine;

/// <summary>
/// A rectangle of a <see cref="Texture"/> drawn as one picture, with a pivot in normalised rectangle coordinates
/// ((0.5, 0.5) is the centre). The rectangle is in texture pixels with (0, 0) at the top left. Main thread only.
/// </summary>
public class Sprite : Asset
{
    private Sprite(Texture texture, Rect rect, Vector2 pivot, string name)
        : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
    }

    public override AssetKind Kind => AssetKind.Sprite;

    public Texture Texture { get; }

    /// <summary>The part of the texture shown, in pixels.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot, normalised to the rectangle.</summary>
    public Vector2 Pivot { get; }

    /// <summary>The pivot in pixels from the rectangle's top left.</summary>
    public Vector2 PivotPixels => new(Pivot.X * Rect.Width, Pivot.Y * Rect.Height);

    /// <summary>A sprite of a rectangle of the texture, named after it; the rectangle must lie inside it and not be empty.</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot) => Create(texture, rect, pivot, texture?.Name ?? string.Empty);

    /// <summary>A named sprite of a rectangle of the texture; the rectangle must lie inside it and not be empty.</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, string name)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
        {
            throw new ArgumentException("sprite rectangle " + rect + " is not inside the " + texture.Width + "x" + texture.Height + " texture", nameof(rect));
        }

        return new Sprite(texture, rect, pivot, name);
    }
}
