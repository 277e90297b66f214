/*
 * Pins which display strings count as local and yield a number, dropping any screen suffix.
 */
using Engine.Desktop;

namespace EndToEnd.Tests;

public sealed class DisplayProbeTests
{
    /// <summary>
    /// A host name gives null, even localhost; ":1x" does too, since trailing letters spoil the
    /// number.
    /// </summary>
    [Theory]
    [InlineData(":0", "0")]
    [InlineData(":99", "99")]
    [InlineData(":1.0", "1")]
    [InlineData("unix:7", "7")]
    [InlineData("unix:7.2", "7")]
    [InlineData("otherhost:0", null)]
    [InlineData("localhost:10.0", null)]
    [InlineData(":", null)]
    [InlineData(":x", null)]
    [InlineData(":1x", null)]
    [InlineData("0", null)]
    public void Local_display_numbers_are_read(string display, string? expected) =>
        Assert.Equal(expected, DisplayProbe.LocalDisplayNumber(display));
}
