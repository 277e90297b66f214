/*
 * Generates repeatable input for text-filter benchmarks. Words builds the distinct word list, and
 * Text takes that list and scatters some of its entries through random filler. Both use their own
 * fixed seed, so neither depends on the order of calls.
 */
using System.Text;

namespace Benchmarks;

/// <summary>The word list and the text the filter suites share, made the same way on every run.</summary>
internal static class FilterText
{
    public const int WordCount = 10_000;
    public const int TextUtf8Bytes = 1 << 20;

    private const string latin = "abcdefghijklmnopqrstuvwxyz";
    private const string separators = " ，。！、 ";

    public static string[] Words()
    {
        var random = new Random(1);
        var words = new HashSet<string>(StringComparer.Ordinal);
        // The set drops duplicates, so this loops until 10,000 distinct words exist, not for a
        // fixed number of draws.
        while (words.Count < WordCount)
        {
            // The upper bound is exclusive: words have 2 to 6 characters, and about 70% of draws
            // are Chinese.
            var length = random.Next(2, 7);
            var chinese = random.Next(10) < 7;
            var word = new StringBuilder(length);
            for (var i = 0; i < length; i++)
            {
                word.Append(chinese ? Han(random) : latin[random.Next(latin.Length)]);
            }

            words.Add(word.ToString());
        }

        return [.. words];
    }

    /// <summary>About 1 MiB (UTF-8) of Chinese runs, Latin words and punctuation, with a listed word every few hundred units.</summary>
    public static string Text(string[] words)
    {
        var random = new Random(2);
        var text = new StringBuilder();
        var bytes = 0;
        while (bytes < TextUtf8Bytes)
        {
            var start = text.Length;
            switch (random.Next(10))
            {
                case < 5:
                    for (var i = random.Next(3, 20); i > 0; i--)
                    {
                        text.Append(Han(random));
                    }

                    break;
                case < 8:
                    for (var i = random.Next(2, 9); i > 0; i--)
                    {
                        text.Append(latin[random.Next(latin.Length)]);
                    }

                    text.Append(' ');
                    break;
                case < 9:
                    text.Append(separators[random.Next(separators.Length)]);
                    break;
                default:
                    // One pass in ten gets here and a quarter of those add a word, about 2.5% of
                    // passes; the list must not be empty.
                    if (random.Next(4) == 0)
                    {
                        text.Append(words[random.Next(words.Length)]);
                    }

                    break;
            }

            // Measures just the piece added in this pass, since recounting the whole text would
            // grow quadratically. The last piece may overshoot the target slightly.
            bytes += Encoding.UTF8.GetByteCount(text.ToString(start, text.Length - start));
        }

        return text.ToString();
    }

    /// <summary>
    /// Draws from U+4E00 to U+9FA5, where a character is one UTF-16 unit and 3 UTF-8 bytes.
    /// </summary>
    private static char Han(Random random) => (char)random.Next(0x4E00, 0x9FA6);
}
