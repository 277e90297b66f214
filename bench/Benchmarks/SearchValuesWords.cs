using System.Buffers;

namespace Benchmarks;

/// <summary>
/// The word filter's results made with .NET's own multi-string matcher. The filter ignores separator units inside a
/// word and takes, from the leftmost place a word begins, the longest one, then goes on after it; so this first copies
/// the text without the separator units (remembering where each kept unit stood), lets
/// <see cref="SearchValues{T}"/> over the listed words (ordinal, ignoring case) find the next place a word begins in
/// the copy, tells by a set lookup from the longest listed length down which word is there, and maps the span back,
/// separators inside it included. For lists whose words hold no separator unit this gives exactly the filter's spans.
/// </summary>
internal sealed class SearchValuesWords
{
    private readonly SearchValues<string> values;
    private readonly SearchValues<char> separators;
    private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> lookup;
    private readonly int longest;

    // Reused between calls: the text without separators and, per kept unit, its index in the text.
    private char[] kept = [];
    private int[] origin = [];

    public SearchValuesWords(string[] words, string separatorUnits)
    {
        values = SearchValues.Create(words, StringComparison.OrdinalIgnoreCase);
        separators = SearchValues.Create(separatorUnits);
        lookup = new HashSet<string>(words, StringComparer.OrdinalIgnoreCase).GetAlternateLookup<ReadOnlySpan<char>>();
        foreach (var word in words)
        {
            longest = Math.Max(longest, word.Length);
        }
    }

    /// <summary>Fills <paramref name="map"/> with start → length (separators inside included) of each found word.</summary>
    public void Find(string text, Dictionary<int, int> map)
    {
        var span = Strip(text);
        var p = 0;
        while (p < span.Length)
        {
            var length = Next(span, ref p);
            if (length == 0)
            {
                return;
            }

            var start = origin[p];
            map[start] = origin[p + length - 1] - start + 1;
            p += length;
        }
    }

    /// <summary>The text itself when nothing is found, otherwise a copy with every found span replaced by <paramref name="mask"/>.</summary>
    public string Mask(string text, char mask)
    {
        var span = Strip(text);
        char[]? masked = null;
        var p = 0;
        while (p < span.Length)
        {
            var length = Next(span, ref p);
            if (length == 0)
            {
                break;
            }

            masked ??= text.ToCharArray();
            var start = origin[p];
            masked.AsSpan(start, origin[p + length - 1] - start + 1).Fill(mask);
            p += length;
        }

        return masked == null ? text : new string(masked);
    }

    /// <summary>Places where a listed word begins in the text as it stands (no separators skipped, no lengths), one past each.</summary>
    public int CountStarts(string text)
    {
        var span = text.AsSpan();
        var count = 0;
        var p = 0;
        while (p < span.Length)
        {
            var at = span[p..].IndexOfAny(values);
            if (at < 0)
            {
                break;
            }

            count++;
            p += at + 1;
        }

        return count;
    }

    private ReadOnlySpan<char> Strip(string text)
    {
        if (kept.Length < text.Length)
        {
            kept = new char[text.Length];
            origin = new int[text.Length];
        }

        var source = text.AsSpan();
        var n = 0;
        var i = 0;
        while (i < source.Length)
        {
            var run = source[i..].IndexOfAny(separators);
            var end = run < 0 ? source.Length : i + run;
            source[i..end].CopyTo(kept.AsSpan(n));
            for (var k = i; k < end; k++)
            {
                origin[n++] = k;
            }

            i = end + 1;
        }

        return kept.AsSpan(0, n);
    }

    // Moves p to the next place a listed word begins and returns the longest one's length there; 0 when none is left.
    private int Next(ReadOnlySpan<char> span, ref int p)
    {
        var at = span[p..].IndexOfAny(values);
        if (at < 0)
        {
            return 0;
        }

        p += at;
        for (var length = Math.Min(longest, span.Length - p); length > 0; length--)
        {
            if (lookup.Contains(span.Slice(p, length)))
            {
                return length;
            }
        }

        throw new InvalidOperationException("the matcher and the set disagree at " + p);
    }
}
