using System.Diagnostics;

namespace ContentBuilder;

/// <summary>
/// Compiles a game assembly project with <c>dotnet build</c> against the framework folder it is packaged for, and
/// gives the assembly's bytes. One build runs at a time per project, across processes too (a lock file in the
/// project's obj folder), and a process builds each project and framework folder once.
/// </summary>
public static class GameAssemblyBuilder
{
    private const string LockFileName = "contentbuilder.lock";
    private static readonly Dictionary<string, byte[]> Built = new(StringComparer.Ordinal);
    private static readonly object BuildLock = new();

    /// <summary>The folder of the framework this builder runs with, which the game is compiled against.</summary>
    public static string FrameworkFolder => Path.GetDirectoryName(typeof(HotUpdateApp).Assembly.Location)!;

    /// <summary>
    /// The bytes of the project's assembly (its AssemblyName + ".dll"), compiled against <paramref name="frameworkFolder"/>.
    /// Throws <see cref="InvalidOperationException"/> with the build's output when the build fails.
    /// </summary>
    public static byte[] Build(string projectFile, string? frameworkFolder = null)
    {
        projectFile = Path.GetFullPath(projectFile);
        if (!File.Exists(projectFile))
        {
            throw new FileNotFoundException("no project at " + projectFile, projectFile);
        }

        frameworkFolder = Path.GetFullPath(frameworkFolder ?? FrameworkFolder);
        var cacheKey = projectFile + "|" + frameworkFolder;
        lock (BuildLock)
        {
            if (Built.TryGetValue(cacheKey, out var known))
            {
                return known;
            }

            var projectFolder = Path.GetDirectoryName(projectFile)!;
            var output = Path.Combine(projectFolder, "bin", "package");
            using (FileLock.Hold(Path.Combine(projectFolder, "obj", LockFileName)))
            {
                RunBuild(projectFile, frameworkFolder, output);
            }

            var dll = Path.Combine(output, Path.GetFileNameWithoutExtension(projectFile) + ".dll");
            var bytes = File.ReadAllBytes(dll);
            Built[cacheKey] = bytes;
            return bytes;
        }
    }

    private static void RunBuild(string projectFile, string frameworkFolder, string output)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(projectFile)!,
        };
        foreach (var arg in new[]
        {
            "build", projectFile, "-nologo", "-v", "q", "-c", "Release", "--disable-build-servers",
            "-o", output, "-p:FrameworkDir=" + frameworkFolder + Path.DirectorySeparatorChar,
        })
        {
            start.ArgumentList.Add(arg);
        }

        // A build started from inside another (a test run, dotnet run) must not inherit that build's settings.
        foreach (var name in new List<string>(start.Environment.Keys))
        {
            if (name.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || name.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase))
            {
                start.Environment.Remove(name);
            }
        }

        Process? started;
        try
        {
            started = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("dotnet could not be started to build " + projectFile + ": " + ex.Message, ex);
        }

        using var process = started ?? throw new InvalidOperationException("dotnet could not be started to build " + projectFile);
        var errors = process.StandardError.ReadToEndAsync();
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("building the game assembly " + projectFile + " failed (exit " + process.ExitCode + "):\n" + text + errors.Result);
        }
    }

    /// <summary>The dotnet host that runs this process's tools: the one a dotnet command names, else "dotnet" from the path.</summary>
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
