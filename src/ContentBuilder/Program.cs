using ProgramSupport;

namespace ContentBuilder;

/// <summary>
/// The command-line front: builds a package folder from a content folder. Exit codes: 0 built, 1 a wrong command
/// line, 2 a failure at run time (a content folder that is missing or is a file, an output that cannot be written).
/// </summary>
internal static class Program
{
    /// <summary>The name the program's messages start with.</summary>
    public const string Name = "contentbuilder";

    /// <summary>The program's log file in the shared log folder.</summary>
    public const string LogFileName = "contentbuilder.log";

    private static int Main(string[] args)
    {
        using var log = new ProgramLog(echo: false);
        log.UseFile(Path.Combine(ProgramLog.DefaultFolder, LogFileName));
        return CommandLineRunner.Run(Name, new BuildCommandLine(Build).Root, args, log);
    }

    private static int Build(BuildOptions options)
    {
        if (File.Exists(options.ContentFolder))
        {
            throw new ProgramFailure("the content folder is a file: " + options.ContentFolder);
        }

        if (!Directory.Exists(options.ContentFolder))
        {
            throw new ProgramFailure("no content folder at " + options.ContentFolder);
        }

        NotAFile(options.PackageFolder, "the package folder");
        if (options.ZipFolder != null)
        {
            NotAFile(options.ZipFolder, "--zips");
        }

        if (options.RemoteFolder != null)
        {
            NotAFile(options.RemoteFolder, "--remote");
        }

        AProject(options.GameProject, "--game");
        AProject(options.ScriptProject, "--scripts");
        if (options.ExpansionFile != null && Directory.Exists(options.ExpansionFile))
        {
            throw new ProgramFailure("--expansion names a folder, not a file: " + options.ExpansionFile);
        }

        try
        {
            var offsets = PackageBuilder.Build(options.ContentFolder, options.PackageFolder, options.ExpansionFile, options.ZipFolder, options.Password, options.GameProject, options.SigningKeyFile, options.ScriptProject);
            Console.WriteLine("built " + offsets.Count + " bundles into " + options.PackageFolder);
            if (options.RemoteFolder != null)
            {
                var configs = RemoteContentBuilder.Build(options.ContentFolder, options.RemoteFolder, options.AppIdentifier);
                Console.WriteLine("wrote " + configs.Count + " version configurations into " + options.RemoteFolder);
            }

            return ExitCodes.Success;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or InvalidOperationException)
        {
            throw new ProgramFailure("content build failed: " + ex.Message, ex);
        }
    }

    /// <summary>A project option names a file, so a wrong one fails before anything is written.</summary>
    private static void AProject(string? project, string what)
    {
        if (project != null && !File.Exists(project))
        {
            throw new ProgramFailure(what + " names no project file: " + project);
        }
    }

    private static void NotAFile(string folder, string what)
    {
        if (File.Exists(folder))
        {
            throw new ProgramFailure(what + " is a file: " + folder);
        }
    }
}
