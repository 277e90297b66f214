/*
 * Checks the reader that tells which characters a font file can draw and how its vertical measures
 * relate to its em size. Shipped fonts are read from the output's fonts folder, and hand-made or
 * cut-off bytes go straight to the parser. Bad input must give a coverage without glyphs instead
 * of an exception.
 */
using Engine.Desktop;

namespace EndToEnd.Tests;

/// <summary>The glyph-by-glyph font choice rests on reading each shipped font's character map.</summary>
public sealed class TrueTypeCoverageTests
{
    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "fonts");

    /// <summary>
    /// The two fonts complement each other: the main one lacks '日' and the fallback lacks 'A', so
    /// neither can serve alone.
    /// </summary>
    [Theory]
    [InlineData(RaylibBackend.MainFontFile, 'A', true)]
    [InlineData(RaylibBackend.MainFontFile, '0', true)]
    [InlineData(RaylibBackend.MainFontFile, '>', true)]
    [InlineData(RaylibBackend.MainFontFile, 'é', true)]
    [InlineData(RaylibBackend.MainFontFile, '日', false)]
    [InlineData(RaylibBackend.FallbackFontFile, '日', true)]
    [InlineData(RaylibBackend.FallbackFontFile, '志', true)]
    [InlineData(RaylibBackend.FallbackFontFile, '保', true)]
    [InlineData(RaylibBackend.FallbackFontFile, 'A', false)]
    [InlineData(RaylibBackend.FallbackFontFile, '\uE000', false)]
    public void Shipped_fonts_cover_their_scripts(string file, char c, bool expected)
    {
        var coverage = TrueTypeCoverage.Read(Path.Combine(Fonts, file));
        Assert.Equal(expected, coverage.Has(c));
    }

    [Fact]
    public void Main_font_has_no_glyph_beyond_its_map()
    {
        var coverage = TrueTypeCoverage.Read(Path.Combine(Fonts, RaylibBackend.MainFontFile));
        // 0x10FFFF is the last Unicode code point; the next line asks for 0x22600, also above the
        // 16-bit range.
        Assert.False(coverage.Has(0x10FFFF));
        Assert.False(coverage.Has(0x1F600 + 0x3000));
    }

    /// <summary>
    /// Both ratios divide by ascent plus descent. For the main font that is 1901 + 483 = 2384,
    /// giving about 0.859 for the em and 0.797 for the ascent.
    /// </summary>
    [Theory]
    [InlineData(RaylibBackend.MainFontFile, 2048f / (1901 + 483), 1901f / (1901 + 483))]
    [InlineData(RaylibBackend.FallbackFontFile, 256f / (267 + 68), 267f / (267 + 68))]
    public void Vertical_metrics_are_read_to_match_the_fonts_em_sizes(string file, float emRatio, float ascentRatio)
    {
        var coverage = TrueTypeCoverage.Read(Path.Combine(Fonts, file));
        Assert.Equal(emRatio, coverage.EmRatio, 5);
        Assert.Equal(ascentRatio, coverage.AscentRatio, 5);
    }

    /// <summary>
    /// Eleven bytes is one short of the 12-byte header that opens a TrueType file.
    /// </summary>
    public static TheoryData<byte[]> Malformed => new()
    {
        Array.Empty<byte>(),
        new byte[11],
        // One table record claiming a character map far beyond the end of the file.
        new byte[] { 0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, (byte)'c', (byte)'m', (byte)'a', (byte)'p', 0, 0, 0, 0, 0x7F, 0xFF, 0xFF, 0xFF, 0, 0, 0, 4 },
        // Many table records promised, none present.
        new byte[] { 0, 1, 0, 0, 0xFF, 0xFF, 0, 0, 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_bytes_cover_nothing(byte[] bytes)
    {
        var coverage = TrueTypeCoverage.Parse(bytes);
        Assert.False(coverage.Has('A'));
        Assert.Equal(TrueTypeCoverage.Empty.EmRatio, coverage.EmRatio);
    }

    [Fact]
    public void A_truncated_font_never_reads_past_its_end()
    {
        var full = File.ReadAllBytes(Path.Combine(Fonts, RaylibBackend.FallbackFontFile));
        // Cuts at 0, 97, 194 and so on up to 4074 bytes, landing at varied places inside the
        // tables. The answer is ignored, as only an exception can fail here.
        for (var length = 0; length < 4096; length += 97)
        {
            var coverage = TrueTypeCoverage.Parse(full.AsSpan(0, length).ToArray());
            coverage.Has('日');
        }

        // A missing file also reads as covering nothing.
        Assert.False(TrueTypeCoverage.Read(Path.Combine(Fonts, "missing.ttf")).Has('A'));
    }
}
