using System.Numerics;

namespace Engine;

/// <summary>
/// Draws the UI tree on a backend: boxes, outlines, aligned text and textures, with the alpha, grey and tint of the
/// objects above applied, and nested clipping turned into the backend's single clip rectangle. Main thread only.
/// </summary>
internal sealed class UiRenderer
{
    private readonly List<Rect> clips = new();
    private IBackend backend = null!;
    private ITextureDraw? textures;

    /// <summary>The alpha of the objects above, multiplied.</summary>
    internal float Alpha { get; set; } = 1;

    internal bool Grayed { get; set; }

    internal Color Tint { get; set; } = Color.White;

    internal void Begin(IBackend target)
    {
        backend = target;
        textures = target as ITextureDraw;
        clips.Clear();
        Alpha = 1;
        Grayed = false;
        Tint = Color.White;
    }

    /// <summary>The clip rectangle now in force, or null.</summary>
    internal Rect? CurrentClip => clips.Count > 0 ? clips[^1] : null;

    internal void Fill(Rect box, Color color)
    {
        var c = Shade(color);
        if (c.A > 0 && box.Width > 0 && box.Height > 0)
        {
            backend.FillRect(box, c);
        }
    }

    internal void Lines(Rect box, float size, Color color)
    {
        var c = Shade(color);
        if (c.A > 0)
        {
            backend.DrawRectLines(box, size, c);
        }
    }

    /// <summary>Draws text aligned in the box, line by line; a text of one line is drawn without copies.</summary>
    internal void Text(string text, Rect box, float fontSize, Color color, UiAlign align, UiVerticalAlign verticalAlign)
    {
        var c = Shade(color);
        if (c.A <= 0 || fontSize <= 0)
        {
            return;
        }

        var lineHeight = backend.MeasureText("Ag", fontSize).Y;
        var lineCount = 1 + text.AsSpan().Count('\n');
        var y = verticalAlign switch
        {
            UiVerticalAlign.Middle => box.Y + ((box.Height - (lineHeight * lineCount)) / 2),
            UiVerticalAlign.Bottom => box.YMax - (lineHeight * lineCount),
            _ => box.Y,
        };
        if (lineCount == 1)
        {
            DrawLine(text, box, fontSize, c, align, y);
            return;
        }

        foreach (var line in text.Split('\n'))
        {
            DrawLine(line, box, fontSize, c, align, y);
            y += lineHeight;
        }
    }

    internal void Texture(Texture texture, Rect source, Rect destination, Color tint)
    {
        var c = Shade(tint);
        if (textures != null && c.A > 0 && destination.Width > 0 && destination.Height > 0)
        {
            textures.DrawTexture(texture, source, destination, c);
        }
    }

    private void DrawLine(string line, Rect box, float fontSize, Color color, UiAlign align, float y)
    {
        if (line.Length == 0)
        {
            return;
        }

        var width = align == UiAlign.Left ? 0 : backend.MeasureText(line, fontSize).X;
        var x = align switch
        {
            UiAlign.Center => box.X + ((box.Width - width) / 2),
            UiAlign.Right => box.XMax - width,
            _ => box.X,
        };
        backend.DrawText(line, new Vector2(x, y), fontSize, color);
    }

    /// <summary>Limits drawing to the rectangle, inside any clip already in force.</summary>
    internal void PushClip(Rect rect)
    {
        if (clips.Count > 0)
        {
            rect = Intersect(clips[^1], rect);
            backend.EndClip();
        }

        clips.Add(rect);
        backend.BeginClip(rect);
    }

    internal void PopClip()
    {
        if (clips.Count == 0)
        {
            return;
        }

        clips.RemoveAt(clips.Count - 1);
        backend.EndClip();
        if (clips.Count > 0)
        {
            backend.BeginClip(clips[^1]);
        }
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        return new Rect(x, y, Math.Max(0, Math.Min(a.XMax, b.XMax) - x), Math.Max(0, Math.Min(a.YMax, b.YMax) - y));
    }

    private Color Shade(Color color)
    {
        var r = color.R * Tint.R;
        var g = color.G * Tint.G;
        var b = color.B * Tint.B;
        if (Grayed)
        {
            var grey = (r * 0.299f) + (g * 0.587f) + (b * 0.114f);
            r = g = b = grey;
        }

        return new Color(r, g, b, color.A * Tint.A * Alpha);
    }
}
