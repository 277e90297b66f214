using System.Text;

namespace Base.StartUp;

/// <summary>
/// Fills the placeholders of address templates. Remote templates are outside input, so filling never throws:
/// "{n}" with a value is replaced by it, "{{" and "}}" stand for one brace, and anything else (a stray brace, a
/// placeholder without a value) stays as it stands.
/// </summary>
internal static class UrlTemplate
{
    /// <summary>The template with its placeholders filled and doubled braces halved.</summary>
    internal static string Format(string? template, params ReadOnlySpan<string> values)
    {
        if (string.IsNullOrEmpty(template))
        {
            return string.Empty;
        }

        if (template.AsSpan().IndexOfAny('{', '}') < 0)
        {
            return template;
        }

        var text = new StringBuilder(template.Length + 32);
        for (var i = 0; i < template.Length; i++)
        {
            var c = template[i];
            var next = i + 1 < template.Length ? template[i + 1] : '\0';
            if ((c == '{' && next == '{') || (c == '}' && next == '}'))
            {
                text.Append(c);
                i++;
                continue;
            }

            if (c == '{' && Placeholder(template, i, out var index, out var end) && index < values.Length)
            {
                text.Append(values[index]);
                i = end;
                continue;
            }

            text.Append(c);
        }

        return text.ToString();
    }

    /// <summary>The template with "{0}" and "{1}" replaced literally; no other text has a meaning.</summary>
    internal static string Replace(string? template, string value0, string value1) =>
        (template ?? string.Empty).Replace("{0}", value0, StringComparison.Ordinal).Replace("{1}", value1, StringComparison.Ordinal);

    /// <summary>True when a "{digits}" placeholder starts at <paramref name="at"/>; gives its number and the place of its "}".</summary>
    private static bool Placeholder(string template, int at, out int index, out int end)
    {
        index = 0;
        end = at + 1;
        while (end < template.Length && char.IsAsciiDigit(template[end]) && index < 1000)
        {
            index = (index * 10) + (template[end] - '0');
            end++;
        }

        return end > at + 1 && end < template.Length && template[end] == '}';
    }
}
