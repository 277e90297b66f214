/*
 * Pins how command-line arguments become client options. The parser returns the options with an
 * empty error, or null with the reason in its out parameter, and the tests check both halves of
 * that contract. Accepted lines, defaults and refusals are covered in turn, and refusals are
 * compared by their full text, so rewording a message breaks a test.
 */
using Client;

namespace EndToEnd.Tests;

public sealed class ClientOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The one option given twice is --log: its values gather in the order given, while
        // --console and --debug-start take no value and leave the next argument to be read as an
        // option.
        var options = ClientCommandLine.Parse(
            new[] { "--frames", "12", "--screenshot", "a.png", "--data", "d", "--platform", "Android", "--console", "--debug-start", "--log", "一", "--log", "two" }, out var error);

        Assert.NotNull(options);
        Assert.Equal(string.Empty, error);
        Assert.Equal(12, options!.Frames);
        // Relative paths come back absolute, resolved against the current directory at the time of
        // parsing.
        Assert.Equal(Path.GetFullPath("a.png"), options.ScreenshotPath);
        Assert.Equal(Path.GetFullPath("d"), options.DataFolder);
        Assert.Equal(Engine.PlatformKind.Android, options.Platform);
        Assert.True(options.OpenConsole);
        Assert.True(options.DebugStart);
        Assert.Equal(new[] { "一", "two" }, options.LogLines);
    }

    [Fact]
    public void The_forced_update_run_takes_the_list_address_and_the_download_prefix()
    {
        // The option consumes two arguments, and --frames after them must still be recognised. The
        // {0} placeholder stays unfilled in the parsed prefix.
        var options = ClientCommandLine.Parse(new[] { "--forced-update", "http://h/lists/force.json", "http://h/files/{0}/", "--frames", "5" }, out var error);

        Assert.Equal(string.Empty, error);
        Assert.Equal(("http://h/lists/force.json", "http://h/files/{0}/"), (options!.ForcedUpdateList, options.ForcedUpdatePrefix));
        Assert.Null(ClientCommandLine.Parse(new[] { "--forced-update", "http://h/lists/force.json" }, out var missing));
        Assert.NotEqual(string.Empty, missing);
    }

    [Fact]
    public void No_options_run_until_closed()
    {
        var options = ClientCommandLine.Parse(Array.Empty<string>(), out _);
        Assert.NotNull(options);
        // Null, not zero, stands for no frame limit.
        Assert.Null(options!.Frames);
        Assert.Null(options.ScreenshotPath);
        Assert.False(options.OpenConsole);
        Assert.False(options.DebugStart);
        Assert.Equal(Engine.PlatformKind.Desktop, options.Platform);
    }

    /// <summary>
    /// The first string of a row is the expected reason and the rest become the arguments. An
    /// option name is not taken as a value, so "--frames --console" lacks one. 99999999999 exceeds
    /// the int range and is refused like text, and "1" is refused although it could pass as a
    /// numeric enum value.
    /// </summary>
    [Theory]
    [InlineData("Unrecognized command or argument '--fast'.", "--fast")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--console")]
    [InlineData("--frames needs a whole number of at least 1: 0", "--frames", "0")]
    [InlineData("--frames needs a whole number of at least 1: -3", "--frames", "-3")]
    [InlineData("--frames needs a whole number of at least 1: x", "--frames", "x")]
    [InlineData("--frames needs a whole number of at least 1: 99999999999", "--frames", "99999999999")]
    [InlineData("--screenshot needs a value", "--console", "--screenshot")]
    [InlineData("--screenshot needs a path, not an option: -x", "--screenshot", "-x")]
    [InlineData("--platform needs desktop, android or iphone: ios", "--platform", "ios")]
    [InlineData("--platform needs desktop, android or iphone: 1", "--platform", "1")]
    [InlineData("--platform needs desktop, android or iphone: ", "--platform", "")]
    [InlineData("Unrecognized command or argument 'extra'.", "extra")]
    [InlineData("Unrecognized command or argument 'maybe'.", "--console", "maybe")]
    [InlineData("Unrecognized command or argument 'yes'.", "--debug-start", "yes")]
    [InlineData("--forced-update needs two http or https addresses, not: file:///list", "--forced-update", "file:///list", "http://a/{0}/")]
    [InlineData("--forced-update needs two http or https addresses, not: prefix", "--forced-update", "http://a/list.json", "prefix")]
    public void Bad_options_are_refused_with_a_reason(string reason, params string[] args)
    {
        Assert.Null(ClientCommandLine.Parse(args, out var error));
        Assert.Equal(reason, error);
    }
}
