using Base.Resource;
using ContentBuilder;
using Engine;
using ProgramSupport;

namespace Client;

/// <summary>
/// Finds or builds the packaged app content the client boots from. Run from a source tree (the folder above the
/// program holds "samples/content"), the package is built from the sample sources and the sample game and script
/// projects whenever it is missing or older than any of them or than the framework it was built for; elsewhere (an
/// installed client) the package folder is used as it stands. One process builds at a time.
/// </summary>
internal static class SamplePackage
{
    private const string ContentFolder = "samples/content";
    private const string GameProject = "samples/GameLogic/GameLogic.csproj";
    private const string ScriptProject = "samples/GameScripts/GameScripts.csproj";
    private const string BuildingSuffix = ".building";
    private const string LockSuffix = ".lock";

    /// <summary>Makes sure the package folder holds a package; throws <see cref="ProgramFailure"/> when there is none and none can be built.</summary>
    public static void Prepare(string packageFolder)
    {
        var list = Path.Combine(packageFolder, PackagedResources.FolderName, PathUtil.BuildInFileListName);
        var root = FindSources(AppContext.BaseDirectory);
        if (root == null)
        {
            if (!File.Exists(list))
            {
                throw new ProgramFailure("no package at " + packageFolder + ", and no sample sources to build one from");
            }

            return;
        }

        var content = Path.Combine(root, ContentFolder);
        var game = Path.Combine(root, GameProject);
        var scripts = Path.Combine(root, ScriptProject);
        using var held = FileLock.Hold(packageFolder + LockSuffix);
        if (File.Exists(list) && File.GetLastWriteTimeUtc(list) >= NewestSource(content, Path.GetDirectoryName(game)!, Path.GetDirectoryName(scripts)!))
        {
            return;
        }

        EngineLog.Info("client: building the sample package into " + packageFolder);
        var building = packageFolder + BuildingSuffix;
        try
        {
            DeleteFolder(building);
            PackageBuilder.Build(content, building, gameProject: game, signingKeyFile: SigningKey.DefaultFile(packageFolder), scriptProject: scripts);
            DeleteFolder(packageFolder);
            Directory.Move(building, packageFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            throw new ProgramFailure("the sample package could not be built: " + ex.Message, ex);
        }
    }

    /// <summary>The folder above <paramref name="from"/> that holds the sample content, or null.</summary>
    private static string? FindSources(string from)
    {
        for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, ContentFolder)) && File.Exists(Path.Combine(dir.FullName, GameProject)) && File.Exists(Path.Combine(dir.FullName, ScriptProject)))
            {
                return dir.FullName;
            }
        }

        return null;
    }

    /// <summary>The latest change among the sources (build outputs left out) and the framework the game binds to.</summary>
    private static DateTime NewestSource(params string[] folders)
    {
        var newest = File.GetLastWriteTimeUtc(typeof(GameLauncher).Assembly.Location);
        newest = Max(newest, File.GetLastWriteTimeUtc(typeof(Platform).Assembly.Location));
        foreach (var folder in folders)
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(folder, file);
                if (relative.StartsWith("bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal) || relative.StartsWith("obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                {
                    continue;
                }

                newest = Max(newest, File.GetLastWriteTimeUtc(file));
            }
        }

        return newest;
    }

    private static DateTime Max(DateTime a, DateTime b) => a > b ? a : b;

    private static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }
}
