using System.CommandLine;

namespace ProgramSupport;

/// <summary>Makers of the options the programs share in kind: each typed and checked by <see cref="ValueParsers"/>.</summary>
public static class Options
{
    /// <summary>An option whose value is a path, given back as a full path.</summary>
    public static Option<string> Path(string name, string helpName, string description) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = ValueParsers.FullPath(),
    };

    /// <summary>An option whose value is a whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<int> WholeNumber(string name, string helpName, string description, int min, int max) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = ValueParsers.WholeNumber(min, max),
    };
}
