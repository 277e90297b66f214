using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// The X display one window process draws on. Where Xvfb is installed it is a private server of that process's own,
/// whose number the server picks itself (-displayfd), so runs beside ours never share it and it cannot go away
/// under the window; elsewhere it is the display the tests were given. Disposing ends the private server.
/// </summary>
internal sealed class TestDisplay : IDisposable
{
    private const string ServerProgram = "Xvfb";
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    private readonly Process? server;

    private TestDisplay(string display, Process? server)
    {
        Display = display;
        this.server = server;
    }

    /// <summary>The display's name, such as ":3".</summary>
    public string Display { get; }

    /// <summary>The variables a child process needs to draw on this display.</summary>
    public Dictionary<string, string?> Environment => new()
    {
        ["DISPLAY"] = Display,

        // A private server asks for no cookie; a given display keeps the cookie file it came with.
        ["XAUTHORITY"] = server == null ? System.Environment.GetEnvironmentVariable("XAUTHORITY") : null,
    };

    /// <summary>Skips the test when the tests were given no display, so window tests never run where windows are not wanted.</summary>
    public static void SkipWithout() =>
        Skip.If(string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")), "no display: window tests need DISPLAY (run under xvfb-run)");

    /// <summary>A private display when Xvfb can start one, else the given display. Call after <see cref="SkipWithout"/>.</summary>
    public static TestDisplay Open()
    {
        var given = System.Environment.GetEnvironmentVariable("DISPLAY")!;
        if (FindServer() is not { } program)
        {
            return new TestDisplay(given, null);
        }

        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }

        var started = Process.Start(start)!;
        started.ErrorDataReceived += (_, _) => { };
        started.BeginErrorReadLine();

        // The server writes its display number once it accepts connections.
        var line = started.StandardOutput.ReadLineAsync();
        if (line.Wait(StartLimit) && int.TryParse(line.Result, out var number))
        {
            return new TestDisplay(":" + number, started);
        }

        Stop(started);
        return new TestDisplay(given, null);
    }

    public void Dispose()
    {
        if (server != null)
        {
            Stop(server);
        }
    }

    private static string? FindServer()
    {
        foreach (var folder in (System.Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(folder, ServerProgram);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(StartLimit);
            }
        }
        catch (InvalidOperationException)
        {
            // Ended already.
        }

        process.Dispose();
    }
}
