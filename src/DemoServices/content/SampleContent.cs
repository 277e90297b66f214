using ContentBuilder;

namespace DemoServices;

/// <summary>The repository's sample content ("samples/content") and the remote content folder built from it.</summary>
public static class SampleContent
{
    /// <summary>Where the demo services keep the remote content they build when no folder is given.</summary>
    public static string DefaultRemoteFolder { get; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "GameClient", "remote-content");

    /// <summary>"samples/content" of the first folder above the program (or the working folder) that has one; null when none has.</summary>
    public static string? Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var content = Path.Combine(dir.FullName, "samples", "content");
                if (Directory.Exists(Path.Combine(content, RemoteContentBuilder.FolderName)))
                {
                    return content;
                }
            }
        }

        return null;
    }

    /// <summary>Builds the remote content folder from the sample content into <paramref name="remoteFolder"/>; false when no sample content is found.</summary>
    public static bool BuildRemote(string remoteFolder, string? appIdentifier = null)
    {
        var content = Find();
        if (content == null)
        {
            return false;
        }

        RemoteContentBuilder.Build(content, remoteFolder, appIdentifier);
        return true;
    }
}
