/*
 * Checks the string helpers that parse integers and create folders, with the edge cases given as
 * inline data. The number helpers share one rule: text that is not a whole number in range gives 0
 * instead of an exception. Only the folder test touches the disk, under a temporary root with a
 * unique name.
 */
using Base;

namespace Framework.Tests.Core.Extensions;

public class StringExtensionTests
{
    /// <summary>
    /// A bad piece becomes 0 and keeps its place, so "1,,2," gives four entries. Spaces around a
    /// number and a leading sign are accepted; 2147483648 is one above int.MaxValue and gives 0.
    /// </summary>
    [Theory]
    [InlineData("1,x,3", new[] { 1, 0, 3 })]
    [InlineData("", new[] { 0 })]
    [InlineData(null, new[] { 0 })]
    [InlineData(" -4 ", new[] { -4 })]
    [InlineData("+5, 6 ,-7", new[] { 5, 6, -7 })]
    [InlineData("1,,2,", new[] { 1, 0, 2, 0 })]
    [InlineData("2147483648,-2147483648", new[] { 0, int.MinValue })]
    [InlineData("1.5,1e3,0x10", new[] { 0, 0, 0 })]
    public void SplitToIntArray_gives_one_integer_per_piece(string? text, int[] expected)
    {
        Assert.Equal(expected, text.SplitToIntArray(','));
    }

    /// <summary>
    /// The first separator makes the outer groups and the second splits each group, so "1:2;" ends
    /// in an empty group that parses to a single 0.
    /// </summary>
    [Theory]
    [InlineData("1:2;3:4", "1,2|3,4")]
    [InlineData("1:2;", "1,2|0")]
    [InlineData("5", "5")]
    [InlineData("", "0")]
    public void SplitTo2IntArray_splits_twice(string text, string expected)
    {
        var result = text.SplitTo2IntArray(';', ':');
        Assert.Equal(expected, string.Join("|", Array.ConvertAll(result, r => string.Join(",", r))));
    }

    /// <summary>
    /// The two parsers differ only by range: 2147483648 is 0 as an int but valid as a long.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 0L)]
    [InlineData("", 0, 0L)]
    [InlineData(" -4 ", -4, -4L)]
    [InlineData("2147483647", int.MaxValue, 2147483647L)]
    [InlineData("2147483648", 0, 2147483648L)]
    [InlineData("9223372036854775808", 0, 0L)]
    [InlineData("-9223372036854775808", 0, long.MinValue)]
    [InlineData("1.5", 0, 0L)]
    [InlineData("12abc", 0, 0L)]
    [InlineData("1 2", 0, 0L)]
    public void IntValue_and_LongValue_parse_or_give_zero(string? text, int i, long l)
    {
        Assert.Equal(i, text.IntValue());
        Assert.Equal(l, text.LongValue());
        Assert.Equal(string.IsNullOrEmpty(text), text.IsNullOrEmpty());
    }

    [Fact]
    public void CreateAsDirectory_makes_the_folder_and_its_missing_parents()
    {
        var root = Path.Combine(Path.GetTempPath(), "strext-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = Path.Combine(root, "a", "b", "c.txt");
            // With true the path names a file, so only the folders above c.txt are made; with
            // false the whole path becomes a folder.
            file.CreateAsDirectory(true);
            Assert.True(Directory.Exists(Path.Combine(root, "a", "b")));
            Assert.False(File.Exists(file) || Directory.Exists(file));

            var dir = Path.Combine(root, "x", "y");
            dir.CreateAsDirectory(false);
            Assert.True(Directory.Exists(dir));
            // Repeating the call on an existing folder must not throw, nor may a bare file name or
            // null.
            dir.CreateAsDirectory(false);

            "c.txt".CreateAsDirectory(true);
            ((string?)null).CreateAsDirectory(false);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
