using System.Numerics;
using Engine;

namespace ContentBuilder;

/// <summary>The sample battle's skill-button pictures: one bundle per picture, a shaded disc with transparent corners.</summary>
public static class BattleContent
{
    /// <summary>The side of a picture in pixels.</summary>
    public const int PictureSize = 64;

    /// <summary>The bundle of a picture: named after it with ".9", holding one texture of that name.</summary>
    public static byte[] BuildButton(string name, Color color)
    {
        var texture = new Texture(PictureSize, PictureSize, name);
        var centre = (PictureSize - 1) / 2f;
        for (var y = 0; y < PictureSize; y++)
        {
            for (var x = 0; x < PictureSize; x++)
            {
                var d = Vector2.Distance(new Vector2(x, y), new Vector2(centre)) / (PictureSize / 2f);
                var shade = 1f - (0.35f * d);
                texture.SetPixel(x, y, d <= 1f ? new Color(color.R * shade, color.G * shade, color.B * shade, 1f) : Color.Clear);
            }
        }

        return new BundleWriter(name + ".9").AddTexture(name, texture).ToArray();
    }
}
