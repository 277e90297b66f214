using System.CommandLine;
using System.Globalization;
using System.CommandLine.Invocation;

namespace ProgramSupport;

/// <summary>
/// Runs a program's command line: <c>--help</c> shows the help on standard output and exits 0; every parse or
/// validation error is one line "program: message" on standard error and exits <see cref="ExitCodes.Usage"/>; a
/// <see cref="ProgramFailure"/> is its one line and <see cref="ExitCodes.Failure"/>; any other exception is logged
/// in full and shown as one line, never as a stack trace.
/// </summary>
public static class CommandLineRunner
{
    /// <summary>Parses the arguments against the command and runs the action that the command line chose.</summary>
    public static async Task<int> RunAsync(string program, RootCommand root, IReadOnlyList<string> args, ProgramLog? log = null, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        try
        {
            var parse = Parse(root, args, out var errors);
            if (errors.Count > 0)
            {
                foreach (var e in errors)
                {
                    error.WriteLine(program + ": " + e);
                }

                return ExitCodes.Usage;
            }

            var config = new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false };
            return await parse.InvokeAsync(config).ConfigureAwait(false);
        }
        catch (ProgramFailure failure)
        {
            if (failure.InnerException != null)
            {
                log?.WriteFailure(failure.InnerException);
            }

            error.WriteLine(program + ": " + failure.Message);
            return ExitCodes.Failure;
        }
        catch (Exception ex)
        {
            log?.WriteFailure(ex);
            error.WriteLine(program + ": failed: " + FirstLine(ex.Message) + (log?.Path == null ? string.Empty : " (details in " + log.Path + ")"));
            return ExitCodes.Failure;
        }
    }

    /// <summary>The synchronous form of <see cref="RunAsync"/>.</summary>
    public static int Run(string program, RootCommand root, IReadOnlyList<string> args, ProgramLog? log = null, TextWriter? output = null, TextWriter? error = null) =>
        RunAsync(program, root, args, log, output, error).GetAwaiter().GetResult();

    /// <summary>
    /// Parses the arguments; <paramref name="errors"/> gets one message per bad input (none when the command line
    /// holds). An option followed by nothing or by another option's name reports that it needs a value. The
    /// parser's own messages are in English (they would otherwise follow the user interface's language).
    /// </summary>
    public static ParseResult Parse(RootCommand root, IReadOnlyList<string> args, out IReadOnlyList<string> errors)
    {
        var culture = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        ParseResult parse;
        try
        {
            parse = root.Parse(args);
        }
        finally
        {
            CultureInfo.CurrentUICulture = culture;
        }

        if (MissingValue(root, args) is { } missing)
        {
            errors = new[] { missing + " needs a value" };
            return parse;
        }

        var list = new List<string>();
        if (parse.Action is ParseErrorAction)
        {
            foreach (var e in parse.Errors)
            {
                if (!list.Contains(e.Message))
                {
                    list.Add(e.Message);
                }
            }
        }

        errors = list;
        return parse;
    }

    /// <summary>
    /// The first option that wants a value but is followed by nothing or by another option's name (which the parser
    /// would take as its value), or null.
    /// </summary>
    private static string? MissingValue(Command root, IReadOnlyList<string> args)
    {
        var known = new Dictionary<string, Option>(StringComparer.Ordinal);
        Collect(root, known);
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--")
            {
                return null;
            }

            if (known.TryGetValue(args[i], out var option) && option.Arity.MinimumNumberOfValues > 0
                && (i + 1 >= args.Count || known.ContainsKey(args[i + 1])))
            {
                return option.Name;
            }
        }

        return null;
    }

    private static void Collect(Command command, Dictionary<string, Option> known)
    {
        foreach (var option in command.Options)
        {
            known[option.Name] = option;
            foreach (var alias in option.Aliases)
            {
                known[alias] = option;
            }
        }

        foreach (var sub in command.Subcommands)
        {
            Collect(sub, known);
        }
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOf('\n', StringComparison.Ordinal);
        return end < 0 ? text : text[..end].TrimEnd('\r');
    }
}
