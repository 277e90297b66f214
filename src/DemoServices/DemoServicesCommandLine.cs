/*
 * Turns the argument list into two typed settings records and hands each to the run that needs it.
 * The option and argument fields do double duty: the constructor attaches them to a command, and
 * the two Bind methods use the same objects as keys to look up parsed values. Checks on a single
 * value happen in the parsers, while defaults are mostly applied later, in the binders. Binding
 * happens inside the command actions, so a settings record is built only when its command is
 * invoked. The caller passes both runs in as delegates and gives Root to the runner.
 */
using System.CommandLine;
using System.Net;
using ProgramSupport;

namespace DemoServices;

/// <summary>
/// The demo services' command line: the root command runs the game server (<see cref="DemoServicesOptions"/>),
/// the "probe" command tries a running one (<see cref="ProbeOptions"/>). Every value is typed and checked as it is
/// parsed; to add a setting, declare its option here, add it in the constructor and read it in the binder.
/// </summary>
internal sealed class DemoServicesCommandLine
{
    /// <summary>
    /// Each name must match a ConfigForm member, ignoring case, because BindServe passes the
    /// accepted text to Enum.Parse, which throws on an unknown name.
    /// </summary>
    private static readonly string[] ConfigFormNames = { "plain", "aes" };

    private readonly Option<IPAddress> host = new("--host")
    {
        Description = "The address the game server listens on (default 127.0.0.1).",
        HelpName = "ADDRESS",
        CustomParser = static result =>
        {
            var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;
            // Only a literal address passes; a name such as "localhost" is not looked up and ends
            // in the error below.
            if (IPAddress.TryParse(text, out var address))
            {
                return address;
            }

            // The recorded error is what makes the parse fail; IPAddress.None only fills the
            // required return value.
            result.AddError("--host needs an IP address: " + text);
            return IPAddress.None;
        },
    };

    /// <summary>
    /// Zero is a legal value here, so it cannot also mean "not given"; BindServe tells the two
    /// apart by whether a result exists.
    /// </summary>
    private readonly Option<int> gamePort = Options.WholeNumber("--game-port", "PORT", "The game server's port, 0 to 65535 (0 takes a free one; default 7100).", 0, 65535);

    private readonly Option<int> httpPort = Options.WholeNumber("--http-port", "PORT", "The content server's port, 0 to 65535 (0 takes a free one; default 7180).", 0, 65535);

    private readonly Option<string> content = Options.Path("--content", "DIR", "The remote content folder to serve (default: built from samples/content).");

    private readonly Option<string> configForm = new("--config-form")
    {
        Description = "The version configuration's form when a request does not choose: plain or aes (default plain).",
        HelpName = "FORM",
        CustomParser = ValueParsers.OneOf(ConfigFormNames),
    };

    private readonly Option<int> maxConnections = Options.WholeNumber("--max-connections", "COUNT", "The most connections open at once; a client beyond it is closed at once, 1 to 1000000 (default 1024).", 1, 1_000_000);

    private readonly Option<int> idleTimeout = Options.WholeNumber("--idle-timeout", "SECONDS", "Seconds a connection may take for its first whole frame, and for any later frame from first byte to last, 1 to 86400 (default 30).", 1, 86_400);

    /// <summary>
    /// The upper bound follows GameServer.MaxFrameLength, so the multiplication by 1024 in
    /// BindServe cannot exceed that length or overflow. The figures in the help text are literals
    /// and must be changed by hand if the constant changes.
    /// </summary>
    private readonly Option<int> maxPendingKiB = Options.WholeNumber("--max-pending-kib", "KIB", "KiB a connection may hold of a frame not yet complete, 1 to 16384 (default 16384).", 1, GameServer.MaxFrameLength / 1024);

    private readonly Argument<string> probeHost = new("host")
    {
        Description = "The game server's host name or address (default 127.0.0.1).",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = static result =>
        {
            var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "127.0.0.1";
            // A quoted blank argument still arrives as a token, so it has to be refused here.
            // Whether the name resolves is checked later, in Program.ProbeAsync.
            if (string.IsNullOrWhiteSpace(text))
            {
                result.AddError("host needs a host name or address: \"" + text + "\"");
            }

            return text;
        },
    };

    private readonly Argument<int> probePort = new("port")
    {
        Description = "The game server's port, 1 to 65535 (default 7100).",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = static result => result.Tokens.Count == 0 ? Program.DefaultGamePort : ValueParsers.Port(1)(result),
    };

    private readonly Option<int> probeTimeout = Options.WholeNumber("--timeout", "SECONDS", "Seconds to wait for the server's answers, 1 to 3600 (default 10).", 1, 3600);

    /// <summary>Builds the command line over the two runs.</summary>
    public DemoServicesCommandLine(Func<DemoServicesOptions, CancellationToken, Task<int>> serve, Func<ProbeOptions, Task<int>> probe)
    {
        // The order of the two arguments here sets their order on the command line: host first,
        // then port.
        var probeCommand = new Command("probe", "Connect to a running game server, log in, send a heartbeat and print the server time.")
        {
            probeHost,
            probePort,
            probeTimeout,
        };
        probeCommand.SetAction((parse, _) => probe(BindProbe(parse)));
        Root = new RootCommand("The demo services: a TCP game server that speaks the client's frame protocol, an HTTP content server, and the probe.")
        {
            host,
            gamePort,
            httpPort,
            content,
            configForm,
            maxConnections,
            idleTimeout,
            maxPendingKiB,
            probeCommand,
        };
        // The token goes through to the serving run, which waits on it to know when to stop; the
        // probe's delegate takes none.
        Root.SetAction((parse, token) => serve(BindServe(parse), token));
    }

    /// <summary>The root command, for <see cref="CommandLineRunner"/>.</summary>
    public RootCommand Root { get; }

    /// <summary>
    /// GetValue gives an absent number as 0, which would mean a free port or a zero limit, so each
    /// default depends on GetResult being null. ContentFolder stays null when absent, which tells
    /// Program to build the sample content. Units change here: 64 KiB becomes 65536 bytes.
    /// </summary>
    private DemoServicesOptions BindServe(ParseResult parse) => new()
    {
        Host = parse.GetResult(host) == null ? IPAddress.Loopback : parse.GetValue(host)!,
        GamePort = parse.GetResult(gamePort) == null ? Program.DefaultGamePort : parse.GetValue(gamePort),
        HttpPort = parse.GetResult(httpPort) == null ? Program.DefaultHttpPort : parse.GetValue(httpPort),
        ContentFolder = parse.GetValue(content),
        ConfigForm = parse.GetValue(configForm) is { Length: > 0 } form ? Enum.Parse<ConfigForm>(form, ignoreCase: true) : ConfigForm.Plain,
        Limits = new GameServerOptions
        {
            MaxConnections = parse.GetResult(maxConnections) == null ? GameServerOptions.DefaultMaxConnections : parse.GetValue(maxConnections),
            IdleTimeout = parse.GetResult(idleTimeout) == null ? GameServerOptions.DefaultIdleTimeout : TimeSpan.FromSeconds(parse.GetValue(idleTimeout)),
            MaxPendingBytes = parse.GetResult(maxPendingKiB) == null ? GameServer.MaxFrameLength : parse.GetValue(maxPendingKiB) * 1024,
        },
    };

    /// <summary>
    /// An absent timeout would otherwise be read as zero seconds, so the missing result is turned
    /// into 10.
    /// </summary>
    private ProbeOptions BindProbe(ParseResult parse) => new()
    {
        Host = parse.GetValue(probeHost) ?? "127.0.0.1",
        Port = parse.GetValue(probePort),
        Timeout = TimeSpan.FromSeconds(parse.GetResult(probeTimeout) == null ? 10 : parse.GetValue(probeTimeout)),
    };
}
