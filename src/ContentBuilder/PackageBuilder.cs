using Base.Resource;
using Engine;

namespace ContentBuilder;

/// <summary>
/// Builds the packaged app folder from a content folder:
/// <list type="bullet">
/// <item>"resources/" is copied to the package's resources folder (text assets by name);</item>
/// <item>every folder under "bundles/" that holds files becomes a bundle of the built-in container under its path
/// + ".9", each file a text asset named by its file name without extension;</item>
/// <item>every "ui/&lt;Package&gt;.json" becomes a UI package bundle (see <see cref="UiPackageBundles"/>);</item>
/// <item>every file under "bytes/" becomes a byte file: a container bundle of that name holding one text asset of
/// that name, and, when a ZIP folder is given, its password-protected copy for the forced-update folder;</item>
/// <item>folders under "expansion/" become the bundles of the expansion file (version 1), when its path is given.</item>
/// </list>
/// The container goes to the package's built-in folder, its list ("buildin_res_list.bytes") to the resources folder.
/// </summary>
public static class PackageBuilder
{
    /// <summary>The built-in container's file name.</summary>
    public const string ContainerName = "buildin_res.pack";

    /// <summary>The version given to the expansion file's bundles.</summary>
    public const int ExpansionVersion = 1;

    /// <summary>Builds the package folder (and, when asked, the expansion file and the zipped byte files); returns the container's offsets.</summary>
    public static Dictionary<string, int> Build(string contentFolder, string packageFolder, string? expansionFile = null, string? zipFolder = null, string? password = null)
    {
        var resources = Path.Combine(packageFolder, PackagedResources.FolderName);
        var assets = Path.Combine(packageFolder, PackagePaths.DesktopFolderName);
        Directory.CreateDirectory(resources);
        Directory.CreateDirectory(assets);
        CopyTree(Path.Combine(contentFolder, PackagedResources.FolderName), resources);

        var container = new ContainerBuilder();
        foreach (var (key, bundle) in FolderBundles(Path.Combine(contentFolder, "bundles")))
        {
            container.Add(key, bundle);
        }

        foreach (var (key, bundle) in UiPackageBundles.Build(Path.Combine(contentFolder, UiPackageBundles.FolderName)))
        {
            container.Add(key, bundle);
        }

        var bytesFolder = Path.Combine(contentFolder, "bytes");
        if (Directory.Exists(bytesFolder))
        {
            foreach (var file in Sorted(Directory.GetFiles(bytesFolder)))
            {
                var name = Path.GetFileName(file);
                var bytes = File.ReadAllBytes(file);
                container.Add(name, ByteFiles.Bundle(name, bytes));
                if (zipFolder != null)
                {
                    Directory.CreateDirectory(zipFolder);
                    File.WriteAllBytes(Path.Combine(zipFolder, name), ByteFiles.Zip(bytes, password ?? PathUtil.DefaultByteCode, name));
                }
            }
        }

        container.WriteTo(Path.Combine(assets, ContainerName));
        File.WriteAllBytes(Path.Combine(resources, PathUtil.BuildInFileListName), BuiltInList.Write(ContainerName, container));

        if (expansionFile != null)
        {
            var obb = new ExpansionFileBuilder();
            foreach (var (key, bundle) in FolderBundles(Path.Combine(contentFolder, "expansion")))
            {
                obb.Add(key, ExpansionVersion, bundle);
            }

            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(expansionFile))!);
            File.WriteAllBytes(expansionFile, obb.ToArray());
        }

        return container.Offsets;
    }

    /// <summary>One bundle per folder that holds files: key = the folder's path with "/" + ".9", assets = its files.</summary>
    public static List<(string Key, byte[] Bundle)> FolderBundles(string root)
    {
        var list = new List<(string, byte[])>();
        if (!Directory.Exists(root))
        {
            return list;
        }

        foreach (var folder in Sorted(Directory.GetDirectories(root, "*", SearchOption.AllDirectories)))
        {
            var files = Sorted(Directory.GetFiles(folder));
            if (files.Length == 0)
            {
                continue;
            }

            var key = Path.GetRelativePath(root, folder).Replace('\\', '/') + PathUtil.abSuffix;
            var writer = new BundleWriter(key);
            foreach (var file in files)
            {
                writer.AddBytes(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
            }

            list.Add((key, writer.ToArray()));
        }

        return list;
    }

    private static string[] Sorted(string[] paths)
    {
        Array.Sort(paths, StringComparer.Ordinal);
        return paths;
    }

    private static void CopyTree(string from, string to)
    {
        if (!Directory.Exists(from))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}
