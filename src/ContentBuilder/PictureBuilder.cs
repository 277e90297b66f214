using System.Globalization;
using Engine;

namespace ContentBuilder;

/// <summary>
/// Draws the sample content's pictures from their short descriptions in "pictures/&lt;name&gt;.json": a night landscape
/// of a sky gradient, stars, a moon and two ranges of hills, in the colours and size the description gives. Each
/// becomes a bundle "&lt;name&gt;.9" holding one texture asset "&lt;name&gt;". The same description always gives the same pixels.
/// </summary>
public static class PictureBuilder
{
    /// <summary>The content folder's sub-folder of picture descriptions.</summary>
    public const string FolderName = "pictures";

    private const int MaxSide = 4096;

    /// <summary>The bundles of every description in the folder, in file-name order; none when the folder is missing.</summary>
    public static List<(string Key, byte[] Bundle)> Build(string folder)
    {
        var list = new List<(string, byte[])>();
        foreach (var file in SourceFiles.Sorted(folder, "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            JsonDoc doc;
            try
            {
                doc = JsonDoc.Parse(File.ReadAllBytes(file));
            }
            catch (FormatException ex)
            {
                throw new InvalidDataException("picture " + file + ": " + ex.Message, ex);
            }

            var width = doc["width"].AsInt;
            var height = doc["height"].AsInt;
            if (width is < 1 or > MaxSide || height is < 1 or > MaxSide)
            {
                throw new InvalidDataException("picture " + file + ": width and height must lie in 1.." + MaxSide);
            }

            var pixels = Landscape(width, height, doc, file);
            var key = name + Base.Resource.PathUtil.abSuffix;
            list.Add((key, new BundleWriter(key).AddTexture(name, width, height, pixels).ToArray()));
        }

        return list;
    }

    /// <summary>The RGBA pixels (rows from the top) of the landscape the description gives.</summary>
    public static byte[] Landscape(int width, int height, JsonDoc doc, string source)
    {
        var skyTop = Colour(doc, "skyTop", source);
        var skyBottom = Colour(doc, "skyBottom", source);
        var moon = Colour(doc, "moon", source);
        var far = Colour(doc, "farHills", source);
        var near = Colour(doc, "nearHills", source);
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var sky = Mix(skyTop, skyBottom, (float)y / height);
            for (var x = 0; x < width; x++)
            {
                Put(pixels, width, x, y, sky);
            }
        }

        var random = new Random(doc["seed"].AsInt);
        for (var i = doc["stars"].AsInt; i > 0; i--)
        {
            var sx = random.Next(width);
            var sy = random.Next(height / 2);
            var glow = 0.5f + (0.5f * (float)random.NextDouble());
            Put(pixels, width, sx, sy, Mix(Get(pixels, width, sx, sy), moon, glow));
        }

        var radius = height / 10f;
        float cx = width * 0.75f, cy = height * 0.22f;
        for (var y = (int)(cy - radius); y <= (int)(cy + radius); y++)
        {
            for (var x = (int)(cx - radius); x <= (int)(cx + radius); x++)
            {
                var d = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));
                if (d <= radius && x >= 0 && y >= 0 && x < width && y < height)
                {
                    Put(pixels, width, x, y, Mix(moon, Get(pixels, width, x, y), MathF.Max(0, (d - radius + 2) / 2)));
                }
            }
        }

        Hills(pixels, width, height, far, 0.62f, 0.08f, 2.3f);
        Hills(pixels, width, height, near, 0.78f, 0.06f, 4.1f);
        return pixels;
    }

    private static void Hills(byte[] pixels, int width, int height, Color colour, float level, float amplitude, float waves)
    {
        for (var x = 0; x < width; x++)
        {
            var t = (float)x / width;
            var top = height * (level - (amplitude * (MathF.Sin(t * waves * MathF.Tau) + (0.4f * MathF.Sin((t * waves * 2.7f * MathF.Tau) + 1.3f)))));
            for (var y = Math.Max(0, (int)top); y < height; y++)
            {
                Put(pixels, width, x, y, colour);
            }
        }
    }

    internal static Color Colour(JsonDoc doc, string key, string source)
    {
        var text = doc[key].Value;
        if (text.Length != 7 || text[0] != '#' || !int.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
        {
            throw new InvalidDataException("picture " + source + ": \"" + key + "\" must be a colour #RRGGBB");
        }

        return new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
    }

    private static Color Mix(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t));
    }

    private static Color Get(byte[] pixels, int width, int x, int y)
    {
        var i = ((y * width) + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f);
    }

    private static void Put(byte[] pixels, int width, int x, int y, Color c)
    {
        var i = ((y * width) + x) * 4;
        pixels[i] = (byte)(c.R * 255 + 0.5f);
        pixels[i + 1] = (byte)(c.G * 255 + 0.5f);
        pixels[i + 2] = (byte)(c.B * 255 + 0.5f);
        pixels[i + 3] = 255;
    }
}
