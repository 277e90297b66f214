using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// One font file whose atlas holds only the code points drawn so far. When new code points are asked for, the
/// font is loaded again for the whole set seen, so the atlas grows with the text shown. Main thread only.
/// </summary>
internal sealed class LazyFont : IDisposable
{
    private const int MaxPackAttempts = 4;

    private readonly string path;
    private readonly HashSet<int> seen = new();
    private readonly List<int> ordered = new();
    private Font font;
    private bool loaded;

    public LazyFont(string path, int baseSize)
    {
        this.path = path;
        BaseSize = baseSize;
        Coverage = File.Exists(path) ? TrueTypeCoverage.Read(path) : TrueTypeCoverage.Empty;
    }

    /// <summary>The pixel size the glyphs are rasterised at; drawing scales from it.</summary>
    public int BaseSize { get; }

    /// <summary>The code points the file has glyphs for.</summary>
    public TrueTypeCoverage Coverage { get; }

    /// <summary>The loaded font; valid after <see cref="Request"/> and <see cref="Flush"/>.</summary>
    public Font Font => font;

    /// <summary>True once a load succeeded.</summary>
    public bool IsLoaded => loaded;

    /// <summary>Notes a code point to be drawn; returns true when it is new and needs a <see cref="Flush"/>.</summary>
    public bool Request(int codePoint)
    {
        if (!seen.Add(codePoint))
        {
            return false;
        }

        ordered.Add(codePoint);
        return true;
    }

    /// <summary>Loads the font again with every code point seen. The caller flushes pending draws first.</summary>
    public void Flush()
    {
        if (ordered.Count == 0 || !File.Exists(path))
        {
            return;
        }

        var codePoints = ordered.ToArray();
        var request = codePoints;
        Font next;
        for (var attempt = 1; ; attempt++)
        {
            next = Raylib.LoadFontEx(path, BaseSize, request, request.Length);
            if (next.Texture.Id == 0)
            {
                EngineLog.Warning("font could not be loaded: " + path);
                return;
            }

            if (AllPacked(next, codePoints) || attempt == MaxPackAttempts)
            {
                break;
            }

            // raylib sizes the atlas from the glyphs asked for and can guess too small (two large glyphs do not
            // fit its smallest atlas); asking for the set twice over makes it pick a larger one.
            Raylib.UnloadFont(next);
            request = [.. request, .. codePoints];
        }

        Raylib.SetTextureFilter(next.Texture, TextureFilter.Bilinear);
        if (loaded)
        {
            Raylib.UnloadFont(font);
        }

        font = next;
        loaded = true;
    }

    /// <summary>
    /// True when every glyph but white space got a place inside the atlas. raylib leaves the rectangle of a glyph
    /// it could not place unset, so a place counts only when it lies inside the texture, past the padding. A glyph
    /// without pixels never gets a place; the attempts are capped, so such a glyph only costs larger atlases.
    /// </summary>
    private static bool AllPacked(Font candidate, int[] codePoints)
    {
        var width = candidate.Texture.Width;
        var height = candidate.Texture.Height;
        foreach (var cp in codePoints)
        {
            if (System.Text.Rune.IsWhiteSpace(new System.Text.Rune(cp)))
            {
                continue;
            }

            var rec = Raylib.GetGlyphAtlasRec(candidate, cp);
            var placed = rec.X >= 1 && rec.Y >= 1 && rec.Width >= 1 && rec.Height >= 1
                && rec.X + rec.Width <= width && rec.Y + rec.Height <= height;
            if (!placed)
            {
                return false;
            }
        }

        return true;
    }

    public void Dispose()
    {
        if (loaded)
        {
            Raylib.UnloadFont(font);
            loaded = false;
        }
    }
}
