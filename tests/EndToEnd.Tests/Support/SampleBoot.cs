using System.Reflection;
using Base;
using ContentBuilder;
using Engine;

namespace EndToEnd.Tests;

/// <summary>The sample package with the sample game, built into the current package folder, and what the game reports.</summary>
internal static class SampleBoot
{
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("no GameClient.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>Builds the sample package with the compiled sample game into <see cref="Platform.PackageFolder"/>.</summary>
    public static void BuildPackage(string? zipFolder = null)
    {
        var root = RepositoryRoot();
        PackageBuilder.Build(
            Path.Combine(root, "samples", "content"),
            Platform.PackageFolder,
            zipFolder: zipFolder,
            gameProject: Path.Combine(root, "samples", "GameLogic", "GameLogic.csproj"),
            scriptProject: Path.Combine(root, "samples", "GameScripts", "GameScripts.csproj"));
    }

    /// <summary>A public static property of the loaded game's "GameManager".</summary>
    public static object? Game(string property)
    {
        var type = HotUpdateApp.gameAss?.GetType("GameManager") ?? throw new InvalidOperationException("no game assembly with GameManager is loaded");
        return type.GetProperty(property, BindingFlags.Public | BindingFlags.Static)!.GetValue(null);
    }
}
