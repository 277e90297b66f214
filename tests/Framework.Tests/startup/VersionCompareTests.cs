/*
 * Pins down how VersionCompare orders dotted version strings and how it turns one into a single
 * number.
 */
namespace Framework.Tests.Startup;

public class VersionCompareTests
{
    /// <summary>
    /// Parts compare as numbers from the left, so 1.10 beats 1.9. Missing, empty, non-numeric and
    /// int-overflowing parts count as 0, which makes 1.2 equal to 1.2.0.
    /// </summary>
    [Theory]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("1.9", "1.10", -1)]
    [InlineData("1.a", "1.0", 0)]
    [InlineData("1.2", "1.2.7", -1)]
    [InlineData("1.2.7", "1.2", 1)]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("1.2.0.0", "1.2", 0)]
    [InlineData("", "", 0)]
    [InlineData(null, "", 0)]
    [InlineData("", "1", -1)]
    [InlineData(null, "1", -1)]
    [InlineData("1", "", 1)]
    [InlineData("1", null, 1)]
    [InlineData("9", "10", -1)]
    [InlineData("2.0", "1.99.99", 1)]
    [InlineData("1..3", "1.0.3", 0)]
    [InlineData(" 2 .1", "2.1", 0)]
    [InlineData("-1", "0", -1)]
    [InlineData("99999999999", "0", 0)]
    public void CompareVersion_table(string? v1, string? v2, int expected)
    {
        Assert.Equal(expected, VersionCompare.CompareVersion(v1, v2));
    }

    /// <summary>
    /// The sum does not keep version order: 1.9 gives 10 but 2.0 gives 2.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 6)]
    [InlineData("1.9", 10)]
    [InlineData("2.0", 2)]
    [InlineData("1.x.3", 4)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void ConvertToIntVersion_sums_the_parts(string? version, int expected)
    {
        Assert.Equal(expected, VersionCompare.ConvertToIntVersion(version));
    }
}
