using System.Numerics;
using Engine;

namespace Base;

/// <summary>Sprites made from whole textures. Main thread only.</summary>
public static class TextureExtension
{
    /// <summary>A sprite of the whole texture with the given normalised pivot.</summary>
    public static Sprite toSprite(this Texture tex, float pivotX, float pivotY) =>
        Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(pivotX, pivotY));

    /// <summary>A sprite of the whole texture pivoted at its centre.</summary>
    public static Sprite toSprite(this Texture tex) => tex.toSprite(0.5f, 0.5f);
}
