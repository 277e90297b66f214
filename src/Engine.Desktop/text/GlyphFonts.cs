using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Text drawing with a main font and a fallback, chosen glyph by glyph: the main font when it has the glyph,
/// else the fallback when it has it, else the main font's missing-glyph box. Glyphs load on first use. The
/// fallback is scaled to the main font's em size and set on its baseline, so mixed lines read as one.
/// Main thread only.
/// </summary>
internal sealed class GlyphFonts : IDisposable
{
    /// <summary>Glyphs are rasterised at this size and scaled when drawn.</summary>
    public const int BaseSize = 32;

    private readonly LazyFont main;
    private readonly LazyFont fallback;
    private readonly Dictionary<int, LazyFont> chosen = new();
    private readonly float fallbackScale;
    private readonly float fallbackRaise;

    public GlyphFonts(string mainPath, string fallbackPath)
    {
        main = new LazyFont(mainPath, BaseSize);
        fallback = new LazyFont(fallbackPath, BaseSize);
        if (main.Coverage == TrueTypeCoverage.Empty)
        {
            EngineLog.Warning("font missing or unreadable: " + mainPath);
        }

        if (fallback.Coverage == TrueTypeCoverage.Empty)
        {
            EngineLog.Warning("font missing or unreadable: " + fallbackPath);
        }

        fallbackScale = main.Coverage.EmRatio / fallback.Coverage.EmRatio;
        fallbackRaise = (fallback.Coverage.AscentRatio * fallbackScale) - main.Coverage.AscentRatio;
        for (var c = 32; c < 127; c++)
        {
            Pick(c);
        }

        main.Flush();
    }

    /// <summary>Draws one line of text with its top-left corner at the position; control characters draw nothing.</summary>
    public void Draw(string text, Vector2 position, float fontSize, Raylib_cs.Color color)
    {
        Prepare(text);
        var x = MathF.Round(position.X);
        var y = MathF.Round(position.Y);
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp < 32)
            {
                continue;
            }

            var font = chosen[cp];
            if (!font.IsLoaded)
            {
                continue;
            }

            var size = font == main ? fontSize : fontSize * fallbackScale;
            if (cp != ' ')
            {
                var top = font == main ? y : MathF.Round(y - (fallbackRaise * fontSize));
                Raylib.DrawTextCodepoint(font.Font, cp, new Vector2(x, top), size, color);
            }

            x += Advance(font, cp, size);
        }
    }

    /// <summary>The width and height of one line of text.</summary>
    public Vector2 Measure(string text, float fontSize)
    {
        Prepare(text);
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp < 32)
            {
                continue;
            }

            var font = chosen[cp];
            if (font.IsLoaded)
            {
                width += Advance(font, cp, font == main ? fontSize : fontSize * fallbackScale);
            }
        }

        return new Vector2(width, fontSize);
    }

    public void Dispose()
    {
        main.Dispose();
        fallback.Dispose();
    }

    private static float Advance(LazyFont font, int cp, float fontSize)
    {
        var scale = fontSize / font.BaseSize;
        var glyph = Raylib.GetGlyphInfo(font.Font, cp);
        if (glyph.AdvanceX != 0)
        {
            return glyph.AdvanceX * scale;
        }

        return Raylib.GetGlyphAtlasRec(font.Font, cp).Width * scale;
    }

    private void Prepare(string text)
    {
        bool mainGrew = false, fallbackGrew = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp < 32 || chosen.ContainsKey(cp))
            {
                continue;
            }

            if (Pick(cp) == main)
            {
                mainGrew = true;
            }
            else
            {
                fallbackGrew = true;
            }
        }

        if (!mainGrew && !fallbackGrew)
        {
            return;
        }

        // The old atlas may still be referenced by queued draws: draw them before it is released.
        Rlgl.DrawRenderBatchActive();
        if (mainGrew)
        {
            main.Flush();
        }

        if (fallbackGrew)
        {
            fallback.Flush();
        }
    }

    private LazyFont Pick(int cp)
    {
        var font = main.Coverage.Has(cp) || !fallback.Coverage.Has(cp) ? main : fallback;
        chosen[cp] = font;
        font.Request(cp);
        return font;
    }
}
