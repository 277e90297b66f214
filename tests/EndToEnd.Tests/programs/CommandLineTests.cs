/*
 * Runs the Client, DemoServices and ContentBuilder programs as child processes and checks what
 * each leaves in its exit code, output and error text. The test framework builds a new instance
 * for each row of the table, so the setup, the one theory and the cleanup run once per row, on a
 * folder of that row's own. The rows are static and hold placeholders; Fill turns these into real
 * paths and ports once the instance exists. It opens a listener or a game server only when a row
 * asks for one, and keeps it in a field so that the arguments and the expected message name the
 * same port. DisposeAsync closes whatever Fill opened and then deletes the folder.
 */
using System.Net;
using System.Net.Sockets;
using DemoServices;

namespace EndToEnd.Tests.Programs;

/// <summary>
/// The three programs run as a user runs them, each row one command line: the exit code, and for a refusal or a
/// failure exactly one line on standard error and no stack trace anywhere. In the rows "{tmp}" is a fresh folder,
/// "{file}" a file in it, "{folder}" an empty folder in it, "{content}" a small content folder, "{busy}" a loopback
/// port in use, "{closed}" a loopback port nobody listens on and "{server}" the port of a running demo game server.
/// </summary>
public sealed class CommandLineTests : IAsyncLifetime
{
    /// <summary>
    /// One character more than a label may have, while the whole name is only 69 characters long,
    /// so the label's length alone makes it invalid. The row uses it both as argument and in the
    /// expected message.
    /// </summary>
    private static readonly string LongLabelHost = new string('a', 64) + ".test";

    /// <summary>
    /// Unique per instance, so a "pkg" folder built by one row cannot be seen by the check at the
    /// end of another.
    /// </summary>
    private readonly string tmp = Path.Combine(Path.GetTempPath(), "gameclient-cli-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until a row uses "{busy}". It must keep listening until DisposeAsync, because the port
    /// has to be taken while the program runs.
    /// </summary>
    private TcpListener? busy;
    /// <summary>
    /// Kept as text because its listener is already gone. Asking for a port a second time could
    /// give another number, and the message would no longer match the argument.
    /// </summary>
    private string? closedPort;
    /// <summary>
    /// Null until a row uses "{server}". The row expects "session 1", so the server must be new and
    /// have no earlier login.
    /// </summary>
    private GameServer? server;

    /// <summary>
    /// Read in the test process, whose HOME is untouched; the theory replaces HOME only for the
    /// child.
    /// </summary>
    private static readonly string UserHome = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>
    /// The columns are program, arguments, exit code and expected text. With exit code 0 the text
    /// may stand anywhere in standard output; otherwise it is the beginning of the one error line.
    /// In these rows 1 goes with a command line refused for its wording or values, 2 with a path,
    /// port or host that cannot be used, and 3 with a missing display. An expected text that ends
    /// in ": " stops where the detail of the failure begins, so that detail is not compared.
    /// </summary>
    public static TheoryData<string, string[], int, string> Rows => new()
    {
        { "Client", new[] { "--help" }, 0, "Usage:" },
        { "Client", new[] { "--fast" }, 1, "client: Unrecognized command or argument '--fast'." },
        { "Client", new[] { "--frames" }, 1, "client: --frames needs a value" },
        { "Client", new[] { "--frames", "--console" }, 1, "client: --frames needs a value" },
        { "Client", new[] { "--frames", "0" }, 1, "client: --frames needs a whole number of at least 1: 0" },
        { "Client", new[] { "--frames", "ten" }, 1, "client: --frames needs a whole number of at least 1: ten" },
        { "Client", new[] { "--platform", "ios" }, 1, "client: --platform needs desktop, android or iphone: ios" },
        { "Client", new[] { "--scene", "castle" }, 1, "client: --scene needs lit, plain, bloom, radialblur, directionblur, radialfadeout, glitch, battle or skill: castle" },
        { "Client", new[] { "--scene" }, 1, "client: --scene needs a value" },
        { "Client", new[] { "--scene", "lit", "--frames", "1" }, 3, "client: no display (DISPLAY is not set)" },
        { "Client", new[] { "--data", "{file}" }, 2, "client: --data names a file where a folder is needed: {file}" },
        { "Client", new[] { "--data", "{file}/sub" }, 2, "client: --data: cannot make the folder {file}/sub: " },
        { "Client", new[] { "--data", "{tmp}/data", "--screenshot", "{folder}" }, 2, "client: --screenshot names a folder, not a file: {folder}" },
        { "Client", new[] { "--remote", "ftp://cdn.test/" }, 1, "client: --remote needs an http or https base address without query: ftp://cdn.test/" },
        { "Client", new[] { "--remote", "http://cdn.test/?a=1" }, 1, "client: --remote needs an http or https base address without query: http://cdn.test/?a=1" },
        { "DemoServices", new[] { "--help" }, 0, "Usage:" },
        { "DemoServices", new[] { "probe", "--help" }, 0, "Usage:" },
        { "DemoServices", new[] { "--bogus" }, 1, "demoservices: Unrecognized command or argument '--bogus'." },
        { "DemoServices", new[] { "--game-port" }, 1, "demoservices: --game-port needs a value" },
        { "DemoServices", new[] { "--game-port", "abc" }, 1, "demoservices: --game-port needs a whole number from 0 to 65535: abc" },
        { "DemoServices", new[] { "--game-port", "70000" }, 1, "demoservices: --game-port needs a whole number from 0 to 65535: 70000" },
        { "DemoServices", new[] { "--max-connections", "0" }, 1, "demoservices: --max-connections needs a whole number from 1 to 1000000: 0" },
        { "DemoServices", new[] { "--idle-timeout", "x" }, 1, "demoservices: --idle-timeout needs a whole number from 1 to 86400: x" },
        { "DemoServices", new[] { "--max-pending-kib", "20000" }, 1, "demoservices: --max-pending-kib needs a whole number from 1 to 16384: 20000" },
        { "DemoServices", new[] { "--host", "localhost" }, 1, "demoservices: --host needs an IP address: localhost" },
        { "DemoServices", new[] { "--game-port", "{busy}" }, 2, "demoservices: cannot listen on 127.0.0.1:{busy}: " },
        { "DemoServices", new[] { "--game-port", "0", "--http-port", "{busy}" }, 2, "demoservices: cannot listen on 127.0.0.1:{busy}: " },
        { "DemoServices", new[] { "--http-port", "abc" }, 1, "demoservices: --http-port needs a whole number from 0 to 65535: abc" },
        { "DemoServices", new[] { "--config-form", "rsa" }, 1, "demoservices: --config-form needs plain or aes: rsa" },
        { "DemoServices", new[] { "--content", "{tmp}/missing" }, 2, "demoservices: --content: no folder at {tmp}/missing" },
        { "DemoServices", new[] { "--content" }, 1, "demoservices: --content needs a value" },
        { "DemoServices", new[] { "probe", "127.0.0.1", "abc" }, 1, "demoservices: port needs a whole number from 1 to 65535: abc" },
        { "DemoServices", new[] { "probe", "127.0.0.1", "0" }, 1, "demoservices: port needs a whole number from 1 to 65535: 0" },
        { "DemoServices", new[] { "probe", "127.0.0.1", "70000" }, 1, "demoservices: port needs a whole number from 1 to 65535: 70000" },
        { "DemoServices", new[] { "probe", "127.0.0.1", "{closed}" }, 2, "demoservices: connection to 127.0.0.1:{closed} failed: ConnectErr (2)" },
        // A label over 63 characters fails in the local resolver, so no name server is asked.
        { "DemoServices", new[] { "probe", LongLabelHost, "7100" }, 2, "demoservices: unknown host: " + LongLabelHost },
        { "DemoServices", new[] { "probe", "127.0.0.1", "{server}" }, 0, "logged in: session 1" },
        { "ContentBuilder", new[] { "--help" }, 0, "Usage:" },
        { "ContentBuilder", Array.Empty<string>(), 1, "contentbuilder: needs the content folder and the package folder (see --help)" },
        { "ContentBuilder", new[] { "{content}" }, 1, "contentbuilder: needs the package folder after the content folder (see --help)" },
        { "ContentBuilder", new[] { "--bogus", "{tmp}/pkg" }, 1, "contentbuilder: unknown option: --bogus" },
        { "ContentBuilder", new[] { "{content}", "{tmp}/pkg", "--bogus" }, 1, "contentbuilder: Unrecognized command or argument '--bogus'." },
        { "ContentBuilder", new[] { "{content}", "{content}/" }, 1, "contentbuilder: the package folder must not be the content folder: {content}" },
        { "ContentBuilder", new[] { "{content}", "{tmp}/pkg", "--expansion" }, 1, "contentbuilder: --expansion needs a value" },
        { "ContentBuilder", new[] { "{tmp}/missing", "{tmp}/pkg" }, 2, "contentbuilder: no content folder at {tmp}/missing" },
        { "ContentBuilder", new[] { "{file}", "{tmp}/pkg" }, 2, "contentbuilder: the content folder is a file: {file}" },
        { "ContentBuilder", new[] { "{content}", "{file}" }, 2, "contentbuilder: the package folder is a file: {file}" },
        { "ContentBuilder", new[] { "{content}", "{tmp}/pkg", "--expansion", "{folder}" }, 2, "contentbuilder: --expansion names a folder, not a file: {folder}" },
        { "ContentBuilder", new[] { "{content}", "{tmp}/pkg", "--expansion", "{tmp}/x.obb" }, 0, "built 1 bundles into {tmp}/pkg" },
        { "ContentBuilder", new[] { "{content}", "{tmp}/pkg", "--remote", "{tmp}/remote" }, 0, "wrote 0 version configurations into {tmp}/remote" },
        { "ContentBuilder", new[] { "{content}", "{tmp}/pkg", "--remote", "{file}" }, 2, "contentbuilder: --remote is a file: {file}" },
        { "ContentBuilder", new[] { "{content}", "{tmp}/pkg", "--app-id", " " }, 1, "contentbuilder: --app-id needs a package identifier" },
        { "ContentBuilder", new[] { "{content}", "{tmp}/pkg", "--scripts" }, 1, "contentbuilder: --scripts needs a value" },
        { "ContentBuilder", new[] { "{content}", "{tmp}/pkg", "--scripts", "{tmp}/none.csproj" }, 2, "contentbuilder: --scripts names no project file: {tmp}/none.csproj" },
        { "ContentBuilder", new[] { "{content}", "{tmp}/pkg", "--game", "{folder}" }, 2, "contentbuilder: --game names no project file: {folder}" },
    };

    /// <summary>
    /// Runs before the theory. Only "folder", "file" and "content" are made: "missing",
    /// "none.csproj" and "pkg" must stay absent, since rows or the last assertion depend on that.
    /// </summary>
    public Task InitializeAsync()
    {
        // Creates tmp itself as well, so this has to come before the file is written into it.
        Directory.CreateDirectory(Path.Combine(tmp, "folder"));
        File.WriteAllText(Path.Combine(tmp, "file"), "not a folder");
        var content = Path.Combine(tmp, "content");
        // A single folder under "bundles", which the row expecting "built 1 bundles" counts on.
        Directory.CreateDirectory(Path.Combine(content, "bundles", "ui"));
        File.WriteAllText(Path.Combine(content, "bundles", "ui", "title.txt"), "hello");
        return Task.CompletedTask;
    }

    /// <summary>
    /// Runs after a failed row too. The fields are null for a row that used no port, and then there
    /// is nothing to close.
    /// </summary>
    public async Task DisposeAsync()
    {
        busy?.Stop();
        if (server != null)
        {
            await server.DisposeAsync();
        }

        try
        {
            // A folder that cannot be deleted must not turn a passed row into a failed one, so
            // these two kinds of exception end here; others still surface.
            Directory.Delete(tmp, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left in the temporary folder.
        }
    }

    /// <summary>
    /// Fills the arguments, runs the program to its end, then judges exit code, stack traces and
    /// message in that order. Success and refusal part ways after the checks common to both.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void A_command_line_gives_its_exit_code_and_one_clear_line(string program, string[] args, int exitCode, string expected)
    {
        var filled = Array.ConvertAll(args, Fill);
        // Passed to the child only. The null for DISPLAY belongs to the row that expects "DISPLAY
        // is not set", whatever display the test machine has.
        var environment = new Dictionary<string, string?>
        {
            // Keeps the programs' own log files and per-user folders inside the test's folder.
            ["XDG_DATA_HOME"] = Path.Combine(tmp, "user"),
            ["HOME"] = Path.Combine(tmp, "home"),
            ["DISPLAY"] = null,

            // A client run from a fresh tree builds its package first, and the game assembly's build needs the SDK's
            // own home and package cache, which stay the user's.
            ["DOTNET_CLI_HOME"] = Environment.GetEnvironmentVariable("DOTNET_CLI_HOME") ?? UserHome,
            ["NUGET_PACKAGES"] = Environment.GetEnvironmentVariable("NUGET_PACKAGES") ?? Path.Combine(UserHome, ".nuget", "packages"),
        };

        var run = ProgramRun.Start(program, filled, tmp, environment);

        // Has to go through the same instance's Fill as the arguments: a "{busy}" here then gives
        // the port that was already put on the command line.
        var message = Fill(expected);
        // Compared by hand rather than with Assert.Equal so that a failure shows the filled
        // command line and both streams.
        Assert.True(exitCode == run.ExitCode, "exit code " + run.ExitCode + " for " + string.Join(' ', filled) + "\nstdout: " + run.Output + "\nstderr: " + run.Errors);
        // Lines of a .NET stack trace begin with this text. Both streams are searched, as a trace
        // could be printed to either.
        Assert.DoesNotContain("   at ", run.Output + run.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", run.Errors, StringComparison.Ordinal);
        if (exitCode == 0)
        {
            Assert.Contains(message, run.Output, StringComparison.Ordinal);
            // A successful run has to leave standard error entirely empty, so even a warning there
            // fails the row.
            Assert.Equal(string.Empty, run.Errors);
            return;
        }

        // Dropping empty entries keeps the final line break from counting as a second line:
        // "client: --scene needs a value\n" gives one entry.
        var lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        // A carriage return before the line break survives the split and is cut off here.
        // Comparing only the beginning lets rows leave out the system's own wording.
        Assert.StartsWith(message, lines[0].TrimEnd('\r'), StringComparison.Ordinal);
        // Matters for rows such as "{content} {tmp}/pkg --scripts": the refusal must come before
        // the package folder is made.
        Assert.False(Directory.Exists(Path.Combine(tmp, "pkg")), "a refused build wrote its package folder");
    }

    /// <summary>
    /// Replaces the path placeholders at once and the port placeholders on demand; text without
    /// placeholders comes back unchanged. Calls on one instance agree with each other because the
    /// ports are remembered in fields.
    /// </summary>
    private string Fill(string text)
    {
        // Text around a placeholder is kept, so "{file}/sub" becomes a path below a plain file,
        // and "{content}/" is the content folder with a trailing slash, which the row expects to
        // be recognised as the same folder.
        var filled = text.Replace("{tmp}", tmp, StringComparison.Ordinal)
            .Replace("{file}", Path.Combine(tmp, "file"), StringComparison.Ordinal)
            .Replace("{folder}", Path.Combine(tmp, "folder"), StringComparison.Ordinal)
            .Replace("{content}", Path.Combine(tmp, "content"), StringComparison.Ordinal);
        if (filled.Contains("{busy}", StringComparison.Ordinal))
        {
            busy ??= Listen();
            filled = filled.Replace("{busy}", Port(busy), StringComparison.Ordinal);
        }

        if (filled.Contains("{closed}", StringComparison.Ordinal))
        {
            closedPort ??= ClosedPort();
            filled = filled.Replace("{closed}", closedPort, StringComparison.Ordinal);
        }

        if (filled.Contains("{server}", StringComparison.Ordinal))
        {
            // Runs inside the test process, on the loopback address, and stays up until
            // DisposeAsync.
            server ??= GameServer.Start(IPAddress.Loopback);
            filled = filled.Replace("{server}", server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }

        return filled;
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, so the real number is known only after Start. The
    /// caller has to stop the listener.
    /// </summary>
    private static TcpListener Listen()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return listener;
    }

    /// <summary>A loopback port that was free a moment ago: taken by a listener, then given back.</summary>
    private static string ClosedPort()
    {
        var listener = Listen();
        // Read before Stop, because a stopped listener no longer reports the port it was given.
        var port = Port(listener);
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Needs a started listener; before that the endpoint still holds port 0.
    /// </summary>
    private static string Port(TcpListener listener) =>
        ((IPEndPoint)listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
