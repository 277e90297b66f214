namespace EndToEnd.Tests;

/// <summary>Runs the desktop client as a child process (one window per process) in a temporary folder.</summary>
internal sealed class ClientRun : IDisposable
{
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
    public static void SkipWithoutDisplay() => TestDisplay.SkipWithout();

    /// <summary>Runs the client on a display of its own with the arguments plus its data folder; skips the test when it reports that no window could be opened.</summary>
    public void Run(params string[] args)
    {
        using var display = TestDisplay.Open();
        var run = ProgramRun.Start("Client", args.Concat(new[] { "--data", DataFolder }), Root, display.Environment);
        Output = run.Output;
        Errors = run.Errors;
        ExitCode = run.ExitCode;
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
