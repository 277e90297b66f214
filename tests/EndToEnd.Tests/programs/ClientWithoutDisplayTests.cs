namespace EndToEnd.Tests.Programs;

/// <summary>A client that cannot open its window says so at once, before it builds or even looks for its package.</summary>
public sealed class ClientWithoutDisplayTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "gameclient-nodisplay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left in the temporary folder.
        }
    }

    [Fact]
    public void Without_a_display_a_client_with_no_package_and_no_sources_exits_with_its_no_window_code()
    {
        // The program's files alone, far from any source tree, so neither a package nor sources to build one exist.
        var program = Path.Combine(root, "program");
        Directory.CreateDirectory(program);
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory))
        {
            if (file.EndsWith(".dll", StringComparison.Ordinal) || file.EndsWith(".json", StringComparison.Ordinal))
            {
                File.Copy(file, Path.Combine(program, Path.GetFileName(file)));
            }
        }

        var run = ProgramRun.Start(
            Path.Combine(program, "Client"),
            ["--data", Path.Combine(root, "data")],
            root,
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(run.ExitCode == Client.Program.ExitNoWindow, "exit " + run.ExitCode + ": " + run.Errors);
        Assert.Equal("client: no display (DISPLAY is not set)", run.Errors.Trim());
        Assert.False(Directory.Exists(Path.Combine(program, "package")));
    }
}
