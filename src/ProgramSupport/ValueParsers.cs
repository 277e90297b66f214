using System.CommandLine.Parsing;
using System.Globalization;

namespace ProgramSupport;

/// <summary>Typed values of the command lines, each refused with one line naming the option and the value.</summary>
public static class ValueParsers
{
    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, digits only.</summary>
    public static Func<ArgumentResult, int> WholeNumber(int min, int max) => result =>
    {
        var text = Single(result);
        if (text.Length > 0 && text.Length <= 10 && IsDigits(text)
            && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
        {
            return (int)value;
        }

        result.AddError(Name(result) + " needs a whole number " + Range(min, max) + ": " + text);
        return default;
    };

    /// <summary>A TCP port: a whole number from <paramref name="min"/> (0 takes a free port where that is allowed) to 65535.</summary>
    public static Func<ArgumentResult, int> Port(int min) => WholeNumber(min, 65535);

    /// <summary>One of the names, matched without regard to letter case, given back as written in the list.</summary>
    public static Func<ArgumentResult, string> OneOf(params string[] names) => result =>
    {
        var text = Single(result);
        foreach (var name in names)
        {
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase))
            {
                return name;
            }
        }

        result.AddError(Name(result) + " needs " + Listed(names) + ": " + text);
        return string.Empty;
    };

    /// <summary>
    /// A path: not empty, not starting with "-" (an option the command does not know, in an argument's place) and
    /// without characters that no path may hold; given back as a full path. An argument left out gives "".
    /// </summary>
    public static Func<ArgumentResult, string> FullPath() => result =>
    {
        if (result.Tokens.Count == 0)
        {
            return string.Empty;
        }

        var text = Single(result);
        if (text.Length > 1 && text[0] == '-')
        {
            result.AddError(result.Parent is OptionResult ? Name(result) + " needs a path, not an option: " + text : "unknown option: " + text);
            return string.Empty;
        }

        if (text.Length == 0 || text.Contains('\0', StringComparison.Ordinal))
        {
            result.AddError(Name(result) + " needs a path: \"" + text + "\"");
            return string.Empty;
        }

        try
        {
            return Path.GetFullPath(text);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            result.AddError(Name(result) + " needs a path: " + text);
            return string.Empty;
        }
    };

    private static string Single(ArgumentResult result) => result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;

    /// <summary>The option's name ("--frames") or the argument's ("port").</summary>
    private static string Name(ArgumentResult result) =>
        result.Parent is OptionResult option ? option.Option.Name : result.Argument.Name;

    private static string Range(int min, int max) =>
        max == int.MaxValue ? "of at least " + min : "from " + min + " to " + max;

    private static string Listed(string[] names) =>
        names.Length == 1 ? names[0] : string.Join(", ", names, 0, names.Length - 1) + " or " + names[^1];

    private static bool IsDigits(string text)
    {
        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return true;
    }
}
