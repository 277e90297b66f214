using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>One run of a built program (its DLL beside the tests) as a child process: exit code and both outputs.</summary>
internal sealed record ProgramRun(int ExitCode, string Output, string Errors)
{
    /// <summary>Longest a run may take before the test fails, unless the caller gives its own limit.</summary>
    private static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(90);

    /// <summary>Runs "dotnet <paramref name="program"/>.dll" with the arguments in <paramref name="folder"/>; a null variable is unset.</summary>
    public static ProgramRun Start(string program, IEnumerable<string> args, string folder, IDictionary<string, string?>? environment = null, TimeSpan? limit = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, program + ".dll");
        Assert.True(File.Exists(dll), program + " not built beside the tests: " + dll);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        if (environment != null)
        {
            foreach (var (name, value) in environment)
            {
                start.Environment[name] = value;
            }
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        var within = limit ?? DefaultLimit;
        if (!process.WaitForExit(within))
        {
            process.Kill(true);
            Assert.Fail(program + " did not exit within " + within);
        }

        return new ProgramRun(process.ExitCode, output.GetAwaiter().GetResult(), errors.GetAwaiter().GetResult());
    }
}
