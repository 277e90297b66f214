/*
 * Declares the command line's arguments and options and turns a successful parse into one
 * BuildOptions, which it hands to the callback given to the constructor. Parsing runs first, then
 * the root validator compares the two folders, and the action runs only when neither reported an
 * error. Errors are added to the parse result instead of thrown, so the user sees them as
 * command-line messages.
 */
using System.CommandLine;
using ProgramSupport;

namespace ContentBuilder;

/// <summary>The content builder's command line: two folders and the optional outputs, each checked as it is parsed.</summary>
internal sealed class BuildCommandLine
{
    /// <summary>
    /// Zero values are allowed here and for the package so that a missing folder reaches the root
    /// validator, which words the message itself.
    /// </summary>
    private readonly Argument<string> content = new("content")
    {
        Description = "The content folder (laid out as samples/content).",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = ValueParsers.FullPath(),
    };

    private readonly Argument<string> package = new("package")
    {
        Description = "The package folder to build (made when missing).",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = ValueParsers.FullPath(),
    };

    private readonly Option<string> expansion = Options.Path("--expansion", "FILE", "Also write the expansion file at FILE, from the content's expansion/ folder.");

    private readonly Option<string> zips = Options.Path("--zips", "DIR", "Also write the byte files' password-protected ZIP copies into DIR.");

    /// <summary>
    /// Has no parser of its own, so an empty text arrives as an empty string; only leaving the
    /// option out gives null, which selects the built-in password.
    /// </summary>
    private readonly Option<string> password = new("--password")
    {
        Description = "The ZIP copies' password (default: the build's ByteFilePassword).",
        HelpName = "TEXT",
    };

    private readonly Option<string> remote = Options.Path("--remote", "DIR", "Also write the remote content folder (version configuration in both forms, the other remote documents, the content update's file lists with their files and the app package) into DIR.");

    private readonly Option<string> appId = new("--app-id")
    {
        Description = "The client's package identifier, the key source of the version configuration's AES form (default: the engine's).",
        HelpName = "ID",
        CustomParser = static result =>
        {
            // Takes the last token; no token counts as empty text and is refused like blank text.
            var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;
            if (string.IsNullOrWhiteSpace(text))
            {
                result.AddError("--app-id needs a package identifier");
            }

            return text;
        },
    };

    private readonly Option<string> game = Options.Path("--game", "PROJECT", "Also compile the game assembly project PROJECT into the package (ds_pkg_tkq_.bytes).");

    private readonly Option<string> scripts = Options.Path("--scripts", "PROJECT", "Also compile the hot-update script project PROJECT into the package (GameScripts.bytes).");

    private readonly Option<string> key = Options.Path("--key", "FILE", "Sign downloadable code with the P-256 key in FILE, made when missing (default: beside the package folder).");

    /// <summary>Builds the command line; <paramref name="run"/> builds with what it parsed.</summary>
    public BuildCommandLine(Func<BuildOptions, int> run)
    {
        // The order of the two arguments matters: positional values fill them in turn, so the
        // first path is the content folder and the second the package folder.
        Root = new RootCommand("The content builder: turns a content folder into the packaged app folder.")
        {
            content,
            package,
            expansion,
            zips,
            password,
            remote,
            appId,
            game,
            scripts,
            key,
        };
        Root.Validators.Add(result =>
        {
            // These are the texts as typed, not the parsers' full paths, so SameFolder has to
            // normalise them.
            var from = Given(result.GetResult(content));
            var to = Given(result.GetResult(package));
            if (from == null)
            {
                result.AddError("needs the content folder and the package folder (see --help)");
            }
            else if (to == null)
            {
                result.AddError("needs the package folder after the content folder (see --help)");
            }
            else if (SameFolder(from, to))
            {
                result.AddError("the package folder must not be the content folder: " + from);
            }
        });
        // The validator has ruled out a missing folder by now, which is what the two
        // null-forgiving marks rely on. An option not given yields null, the "none" or "default"
        // of BuildOptions. The callback's result becomes the exit code.
        Root.SetAction(parse => run(new BuildOptions
        {
            ContentFolder = parse.GetValue(content)!,
            PackageFolder = parse.GetValue(package)!,
            ExpansionFile = parse.GetValue(expansion),
            ZipFolder = parse.GetValue(zips),
            Password = parse.GetValue(password),
            RemoteFolder = parse.GetValue(remote),
            AppIdentifier = parse.GetValue(appId),
            GameProject = parse.GetValue(game),
            ScriptProject = parse.GetValue(scripts),
            SigningKeyFile = parse.GetValue(key),
        }));
    }

    /// <summary>The root command, for <see cref="CommandLineRunner"/>.</summary>
    public RootCommand Root { get; }

    private static string? Given(System.CommandLine.Parsing.ArgumentResult? result) =>
        result == null || result.Tokens.Count == 0 ? null : result.Tokens[0].Value;

    /// <summary>
    /// Compares full paths without a trailing separator: from /work, "content/" and "./content"
    /// both become "/work/content" and match. Links are not resolved.
    /// </summary>
    private static bool SameFolder(string a, string b)
    {
        try
        {
            // Windows paths match whatever their case; elsewhere "Content" and "content" count as
            // two folders.
            var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            return string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), comparison);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // The path parser reports the bad path itself.
            return false;
        }
    }
}
