using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>Runs the desktop client as a child process (one window per process) in a temporary folder.</summary>
internal sealed class ClientRun : IDisposable
{
    /// <summary>Longest a client run may take before the test fails.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    public ClientRun()
    {
        Root = Path.Combine(Path.GetTempPath(), "gameclient-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string DataFolder => Path.Combine(Root, "data");

    public int ExitCode { get; private set; }

    public string Output { get; private set; } = string.Empty;

    public string Errors { get; private set; } = string.Empty;

    /// <summary>Skips the test when there is no display to open a window on.</summary>
    public static void SkipWithoutDisplay() =>
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: window tests need DISPLAY (run under xvfb-run)");

    /// <summary>Runs the client with the arguments plus its data folder; skips the test when it reports that no window could be opened.</summary>
    public void Run(params string[] args)
    {
        var client = Path.Combine(AppContext.BaseDirectory, "Client.dll");
        Assert.True(File.Exists(client), "client not built beside the tests: " + client);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Root,
        };
        start.ArgumentList.Add(client);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(DataFolder);

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(true);
            Assert.Fail("client did not exit within " + Limit);
        }

        Output = output.GetAwaiter().GetResult();
        Errors = errors.GetAwaiter().GetResult();
        ExitCode = process.ExitCode;
        Skip.If(ExitCode == Client.Program.ExitNoWindow, "no window could be opened: " + Errors.Trim());
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left in the temporary folder.
        }
    }
}
