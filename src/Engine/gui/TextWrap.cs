using System.Text;

namespace Engine;

/// <summary>
/// Breaks label text into lines: at line feeds always, and when wrapping, at spaces and between any two CJK
/// characters so that no line is wider than the width (a word wider than the width is split between characters).
/// Results are cached per text, font size and width. Main thread only.
/// </summary>
internal static class TextWrap
{
    private const int CacheLimit = 8192;
    private const int FirstBreakAnywhere = 0x2E80;
    private static readonly Dictionary<Key, string[]> Cache = new();
    private static readonly StringBuilder Line = new();
    private static readonly List<string> Lines = new();

    /// <summary>The lines of a text; without wrapping only line feeds break it.</summary>
    public static string[] Split(string text, int fontSize, float width, bool wrap)
    {
        if (!wrap || width <= 0)
        {
            width = 0;
            wrap = false;
        }

        var key = new Key(text, fontSize, width);
        if (Cache.TryGetValue(key, out var cached))
        {
            return cached;
        }

        Lines.Clear();
        foreach (var raw in text.Split('\n'))
        {
            var paragraph = raw.EndsWith('\r') ? raw[..^1] : raw;
            if (wrap)
            {
                WrapParagraph(paragraph, fontSize, width);
            }
            else
            {
                Lines.Add(paragraph);
            }
        }

        var result = Lines.ToArray();
        if (Cache.Count >= CacheLimit)
        {
            Cache.Clear();
        }

        Cache[key] = result;
        return result;
    }

    internal static void Clear() => Cache.Clear();

    private static void WrapParagraph(string p, int fontSize, float width)
    {
        Line.Clear();
        var lineWidth = 0f;
        var wrapped = false;
        var i = 0;
        while (i < p.Length)
        {
            var end = TokenEnd(p, i);
            var token = p[i..end];
            var isSpace = p[i] == ' ';
            if (isSpace && wrapped && Line.Length == 0)
            {
                i = end;
                continue;
            }

            var tokenWidth = Draw2D.MeasureText(token, fontSize).X;
            if (lineWidth + tokenWidth <= width)
            {
                Line.Append(token);
                lineWidth += tokenWidth;
                i = end;
            }
            else if (isSpace)
            {
                Flush();
                wrapped = true;
                i = end;
            }
            else if (Line.Length == 0)
            {
                foreach (var rune in token.EnumerateRunes())
                {
                    var piece = rune.ToString();
                    var w = Draw2D.MeasureText(piece, fontSize).X;
                    if (lineWidth + w > width && Line.Length > 0)
                    {
                        Flush();
                    }

                    Line.Append(piece);
                    lineWidth += w;
                }

                i = end;
            }
            else
            {
                Flush();
                wrapped = true;
            }
        }

        Flush();

        void Flush()
        {
            var n = Line.Length;
            while (n > 0 && Line[n - 1] == ' ')
            {
                n--;
            }

            Lines.Add(Line.ToString(0, n));
            Line.Clear();
            lineWidth = 0;
        }
    }

    /// <summary>A token is a run of spaces, one break-anywhere character, or a run of other characters.</summary>
    private static int TokenEnd(string p, int start)
    {
        if (p[start] == ' ')
        {
            var e = start + 1;
            while (e < p.Length && p[e] == ' ')
            {
                e++;
            }

            return e;
        }

        if (BreaksAnywhere(p, start, out var length))
        {
            return start + length;
        }

        var end = start + 1;
        while (end < p.Length && p[end] != ' ' && !BreaksAnywhere(p, end, out _))
        {
            end++;
        }

        return end;
    }

    private static bool BreaksAnywhere(string p, int at, out int length)
    {
        // A pair of surrogates (a character beyond the first plane: CJK extensions, emoji) breaks anywhere too.
        length = char.IsHighSurrogate(p[at]) && at + 1 < p.Length && char.IsLowSurrogate(p[at + 1]) ? 2 : 1;
        return length == 2 || (p[at] >= FirstBreakAnywhere && !char.IsSurrogate(p[at]));
    }

    private readonly record struct Key(string Text, int FontSize, float Width);
}
