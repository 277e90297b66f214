/*
 * Checks sprite creation from a texture, the bounds of a sprite's rectangle, and the pixel layout
 * and argument checks of Texture.
 */
using System.Numerics;
using Base;
using Engine;

namespace Framework.Tests.Core.Extensions;

public class TextureExtensionTests
{
    [Fact]
    public void toSprite_covers_the_whole_texture_with_the_pivot()
    {
        var tex = new Texture(64, 32, "icon");
        var s = tex.toSprite(0.25f, 1f);
        Assert.Same(tex, s.Texture);
        Assert.Equal(new Rect(0, 0, 64, 32), s.Rect);
        Assert.Equal(new Vector2(0.25f, 1f), s.Pivot);
        // The pivot is a fraction of the size: 0.25 × 64 = 16 and 1 × 32 = 32.
        Assert.Equal(new Vector2(16, 32), s.PivotPixels);
        Assert.Equal("icon", s.Name);
        Assert.Equal(new Vector2(0.5f, 0.5f), tex.toSprite().Pivot);
    }

    /// <summary>
    /// Each row breaks one bound: too wide, negative start, 60 + 5 = 65 past the right edge of 64,
    /// and zero width.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 65, 32)]
    [InlineData(-1, 0, 10, 10)]
    [InlineData(60, 30, 5, 1)]
    [InlineData(0, 0, 0, 10)]
    public void Sprites_stay_inside_their_texture(float x, float y, float w, float h)
    {
        var tex = new Texture(64, 32);
        Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new Rect(x, y, w, h), Vector2.Zero));
    }

    [Fact]
    public void Texture_pixels_are_rgba_rows_from_the_top()
    {
        var tex = new Texture(2, 2);
        tex.SetPixel(1, 0, Color.Red);
        // Four bytes per pixel, row by row: (1, 0) starts at (0 × 2 + 1) × 4 = 4.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0 }, tex.Pixels.ToArray());
        Assert.Equal(Color.Red, tex.GetPixel(1, 0));
        var copy = new Texture(2, 2, tex.Pixels);
        Assert.Equal(Color.Red, copy.GetPixel(1, 0));
        // A 2 × 2 texture needs 16 bytes, so 15 are refused.
        Assert.Throws<ArgumentException>(() => new Texture(2, 2, new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(0, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => tex.GetPixel(2, 0));
    }
}
