using Base;
using Base.Resource;
using ContentBuilder;
using Engine;

namespace Framework.Tests;

/// <summary>Small resource fixtures made in the session's temporary folders.</summary>
internal static class ResFixtures
{
    /// <summary>Switches the log facade on, so its warnings and errors can be read from its pending lines.</summary>
    public static void LogWorking()
    {
        Debuger.Enabled = true;
        Debuger.SetWorking();
    }

    /// <summary>A bundle named by its key holding one text asset "t" with the text.</summary>
    public static byte[] TextBundle(string key, string text = "") => new BundleWriter(key).AddText("t", text.Length == 0 ? key : text).ToArray();

    /// <summary>Writes a container of the bundles to the built-in folder and initialises the built-in loader with it.</summary>
    public static string BuiltInContainer(params (string Key, byte[] Bundle)[] bundles)
    {
        var container = new ContainerBuilder();
        foreach (var (key, bundle) in bundles)
        {
            container.Add(key, bundle);
        }

        var path = Path.Combine(Platform.PackageFolder, PackagePaths.DesktopFolderName, PackageBuilder.ContainerName);
        container.WriteTo(path);
        BibManager.Singleton.Init(path, container.Offsets);
        return path;
    }

    /// <summary>Makes the language the resource language and gives the named bundles copies for it in the dependency manager's language table.</summary>
    public static void LanguageCopies(string language, params string[] names)
    {
        PathUtil.resLanguage = language;
        Assert.True(ResDepManager.Singleton.ReadLanguagePackage("fixture", DependencyPackages.Languages(names, [language]), true));
    }

    /// <summary>Writes the built-in list (and the container it names) into the package, as the content builder does.</summary>
    public static string PackagedList(ContainerBuilder container, byte[]? reviewSection = null, IReadOnlyDictionary<string, string>? md5Only = null)
    {
        var path = Path.Combine(Platform.PackageFolder, PackagePaths.DesktopFolderName, PackageBuilder.ContainerName);
        container.WriteTo(path);
        WriteFile(Path.Combine(PackagedResources.Folder, PathUtil.BuildInFileListName), BuiltInList.Write(PackageBuilder.ContainerName, container, md5Only, reviewSection));
        return path;
    }

    /// <summary>Writes bytes to a file, creating its folder.</summary>
    public static string WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);

        // Written as the process's own writers do: they report, so loads in the same frame see the file.
        FileChanges.Report();
        return path;
    }
}
