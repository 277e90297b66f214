using System.Numerics;

namespace Engine;

/// <summary>
/// A picture of the plain screen-space UI: a sprite stretched over a screen rectangle (pixels, top-left origin),
/// multiplied by its colour and by the tint its button gives it, drawn by the <see cref="PlainCanvas"/> above it. With
/// an <see cref="AlphaHitTestMinimumThreshold"/> above 0 a point hits it only where the sprite's alpha is at least
/// that value, read from the texture's own pixels. Main thread only.
/// </summary>
[TemplateComponent("PlainImage")]
public sealed class PlainImage : Component, ITemplateFields
{
    /// <summary>The picture; without one the rectangle is filled with the colour.</summary>
    public Sprite? sprite;

    /// <summary>The colour the picture is multiplied by.</summary>
    public Color color = Color.White;

    /// <summary>Where it is drawn, in screen pixels with the origin at the top left.</summary>
    public Rect rect = new(0, 0, 100, 100);

    /// <summary>Whether the raycast can hit it.</summary>
    public bool raycastTarget = true;

    /// <summary>The lowest alpha of the sprite's pixel under a point that counts as a hit; 0 hits the whole rectangle.</summary>
    public float alphaHitTestMinimumThreshold;

    /// <summary>The tint a button's colour block sets (white when none does).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The colour it is drawn with: <see cref="color"/> times <see cref="Tint"/>.</summary>
    public Color DrawColor => new(color.R * Tint.R, color.G * Tint.G, color.B * Tint.B, color.A * Tint.A);

    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    /// <summary>True when the point (screen pixels, top-left origin) lies in the rectangle and passes the alpha test.</summary>
    public bool HitTest(Vector2 point)
    {
        if (!rect.Contains(point))
        {
            return false;
        }

        var s = sprite;
        if (alphaHitTestMinimumThreshold <= 0f || s == null || !s.Texture)
        {
            return true;
        }

        var u = (point.X - rect.X) / rect.Width;
        var v = (point.Y - rect.Y) / rect.Height;
        var r = s.Rect;
        var x = Math.Clamp((int)(r.X + (u * r.Width)), (int)r.X, (int)r.XMax - 1);
        var y = Math.Clamp((int)(r.Y + (v * r.Height)), (int)r.Y, (int)r.YMax - 1);
        return s.Texture.GetPixel(x, y).A >= alphaHitTestMinimumThreshold;
    }
}
