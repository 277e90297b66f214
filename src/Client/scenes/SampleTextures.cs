using Engine;

namespace Client;

/// <summary>Pictures the sample scene makes in code: a checker board and a lightmap with a warm pool of light.</summary>
public static class SampleTextures
{
    /// <summary>A light and mid grey checker board of <paramref name="cells"/> × <paramref name="cells"/> squares.</summary>
    public static Texture Checker(int size, int cells)
    {
        var t = new Texture(size, size, "Checker");
        var cell = Math.Max(1, size / cells);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? new Color(0.9f, 0.9f, 0.88f) : new Color(0.55f, 0.55f, 0.58f));
            }
        }

        return t;
    }

    /// <summary>A baked-light picture: a bright warm pool off-centre fading into dim blue corners.</summary>
    public static Texture Lightmap(int size)
    {
        var t = new Texture(size, size, "Lightmap-0");
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size;
                var v = (y + 0.5f) / size;
                var d = MathF.Sqrt(((u - 0.4f) * (u - 0.4f)) + ((v - 0.55f) * (v - 0.55f)));
                var k = Math.Clamp(1f - (d * 2.2f), 0f, 1f);
                k *= k;
                t.SetPixel(x, y, new Color(0.08f + (1.1f * k), 0.1f + (0.85f * k), 0.2f + (0.45f * k)));
            }
        }

        return t;
    }
}
