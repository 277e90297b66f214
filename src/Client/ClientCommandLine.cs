/*
 * Declares the options as fields, each with its own parsing rules, and turns a finished parse into
 * a ClientOptions. The constructor gathers the fields under Root and sets an action that passes
 * the parse result through Bind to the caller's delegate, whose int is the action's result. Parse
 * uses the same Bind but reports errors to its caller instead of running a client. Field
 * initialisers run before the constructor body, so the options exist when Root collects them.
 */
using System.CommandLine;
using Engine;
using ProgramSupport;

namespace Client;

/// <summary>
/// The client's command line: one option per field of <see cref="ClientOptions"/>, each typed and checked as it
/// is parsed. To add an option, declare it here, add it in the constructor and read it in <see cref="Bind"/>.
/// </summary>
internal sealed class ClientCommandLine
{
    /// <summary>
    /// Each name must match a PlatformKind member apart from case, because Bind hands the accepted
    /// text to Enum.Parse, which throws on an unknown name.
    /// </summary>
    private static readonly string[] PlatformNames = { "desktop", "android", "iphone" };

    /// <summary>
    /// Taken from the scene table's keys, so the help text and the check follow that table without
    /// an edit here.
    /// </summary>
    private static readonly string[] SceneNames = [.. SampleScene.Scenes.Keys];

    private readonly Option<int> frames = Options.WholeNumber("--frames", "N", "Run N frames, then exit (at least 1).", 1, int.MaxValue);

    private readonly Option<string> screenshot = Options.Path("--screenshot", "PATH", "Save the last frame as a PNG file at PATH before exiting.");

    private readonly Option<string> data = Options.Path("--data", "DIR", "Keep the client's data in DIR instead of the per-user folder.");

    private readonly Option<string> platform = new("--platform")
    {
        Description = "Run as that platform kind: desktop, android or iphone.",
        HelpName = "KIND",
        CustomParser = ValueParsers.OneOf(PlatformNames),
    };

    private readonly Option<string> scene = new("--scene")
    {
        Description = "Show the sample scene NAME: " + string.Join(", ", SceneNames) + ".",
        HelpName = "NAME",
        CustomParser = ValueParsers.OneOf(SceneNames),
    };

    private readonly Option<bool> console = new("--console")
    {
        Description = "Open the debug console at start.",
        Arity = ArgumentArity.Zero,
    };

    private readonly Option<bool> debugStart = new("--debug-start")
    {
        Description = "Debug start: start-up stops after its local stage and hands over to the game at once.",
        Arity = ArgumentArity.Zero,
    };

    /// <summary>
    /// A single --log does not take several arguments, so --log a --log b is how two lines are
    /// given; the parser makes one array entry per token.
    /// </summary>
    private readonly Option<string[]> log = new("--log")
    {
        Description = "Write TEXT to the log at start (may be given more than once).",
        HelpName = "TEXT",
        Arity = ArgumentArity.OneOrMore,
        AllowMultipleArgumentsPerToken = false,
        CustomParser = static result =>
        {
            var lines = new string[result.Tokens.Count];
            for (var i = 0; i < lines.Length; i++)
            {
                lines[i] = result.Tokens[i].Value;
            }

            return lines;
        },
    };

    private readonly Option<string> remote = new("--remote")
    {
        Description = "Fetch the remote documents from BASEURL (an http or https address) instead of starting the demo services in-process.",
        HelpName = "BASEURL",
        CustomParser = static result =>
        {
            var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;
            // A query or fragment is refused because the slash added below would land after it
            // instead of ending the path; an address ending in a?x=1 fails here.
            if (Uri.TryCreate(text, UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps)
                && address.Query.Length == 0 && address.Fragment.Length == 0)
            {
                // Keeps the text as typed and adds a slash only when it is missing, so a base
                // ending in /cdn becomes /cdn/, as ClientOptions.RemoteBaseUrl promises.
                return text.EndsWith('/') ? text : text + "/";
            }

            result.AddError("--remote needs an http or https base address without query: " + text);
            return string.Empty;
        },
    };

    /// <summary>Builds the command line; <paramref name="run"/> runs the client with what it parsed.</summary>
    public ClientCommandLine(Func<ClientOptions, int> run)
    {
        Root = new RootCommand("The game client: opens its window, runs the framework core and boots.")
        {
            frames,
            screenshot,
            data,
            platform,
            scene,
            console,
            debugStart,
            log,
            remote,
        };
        Root.SetAction(parse => run(Bind(parse)));
    }

    /// <summary>The root command, for <see cref="CommandLineRunner"/>.</summary>
    public RootCommand Root { get; }

    /// <summary>Parses the arguments without running anything: the options, or null and the first error.</summary>
    public static ClientOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var commandLine = new ClientCommandLine(static _ => ExitCodes.Success);
        var parse = CommandLineRunner.Parse(commandLine.Root, args, out var errors);
        // Only the first error is kept, and Bind is skipped on any error, so no options are made
        // from a failed parse.
        error = errors.Count > 0 ? errors[0] : string.Empty;
        return errors.Count > 0 ? null : commandLine.Bind(parse);
    }

    /// <summary>
    /// An int cannot show absence, so Frames tests for the option's result first: no --frames gives
    /// null, while --frames 5 gives 5. An empty or absent platform falls back to Desktop, and an
    /// absent log to an empty array.
    /// </summary>
    private ClientOptions Bind(ParseResult parse) => new()
    {
        Frames = parse.GetResult(frames) == null ? null : parse.GetValue(frames),
        ScreenshotPath = parse.GetValue(screenshot),
        DataFolder = parse.GetValue(data),
        Platform = parse.GetValue(platform) is { Length: > 0 } kind ? Enum.Parse<PlatformKind>(kind, ignoreCase: true) : PlatformKind.Desktop,
        Scene = parse.GetValue(scene) is { Length: > 0 } name ? name : null,
        OpenConsole = parse.GetValue(console),
        DebugStart = parse.GetValue(debugStart),
        LogLines = parse.GetValue(log) ?? Array.Empty<string>(),
        RemoteBaseUrl = parse.GetValue(remote),
    };
}
