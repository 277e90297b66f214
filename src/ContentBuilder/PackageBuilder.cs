using Base;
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
/// <item>"dependencies.json" (bundle name to the names it depends on) becomes the dependency package
/// "dc_pkg_tkq_.bytes", a byte file;</item>
/// <item>"languages.json" ({"languages": [...]}) becomes the language package "lg_pkg_tkq_.bytes", a byte file: the
/// listed languages, and as bundles with per-language copies every bundle under "bundles/&lt;language&gt;/";</item>
/// <item>"review/" becomes the review-mode section of the built-in list: bundles under "review/bundles/" (same rule
/// as "bundles/"), appended to the container outside its offset table, tables from the files of "review/tables/",
/// dependencies from "review/dependencies.json" and the assembly from "review/assembly.bytes";</item>
/// <item>folders under "expansion/" become the bundles of the expansion file (version 1), when its path is given;</item>
/// <item>every "pictures/&lt;name&gt;.json" becomes a texture bundle "&lt;name&gt;.9" (see <see cref="PictureBuilder"/>);</item>
/// <item>"battle.json", the sample battle's skills, becomes the battle's bundles, its lit arena among them (see <see cref="BattleContent"/>);</item>
/// <item>the files of "tables/" become the table bundle "cb_pkg_tkq_.bytes" of the container, those of "scripts/"
/// the script bundle file "ls_pkg_tkq_.bytes" of the built-in folder (assets named by the file name without its
/// last extension);</item>
/// <item>the libraries of <see cref="HotUpdateApp.AOTMetaAssemblyNames"/> become the "Code/" metadata assets;</item>
/// <item>a game project, when given, is compiled into the byte file "ds_pkg_tkq_.bytes"; its zipped copy gets its
/// signature beside it ("ds_pkg_tkq_.bytes.sig");</item>
/// <item>a hot-update script project, when given, is compiled the same way into the byte file "GameScripts.bytes"
/// (<see cref="ScriptAssemblyFile"/>), its zipped copy signed as "GameScripts.bytes.sig";</item>
/// <item>the packaged "LocalConfig" gets the signing key's public half as its build setting "assemblyKey"; the key
/// (see <see cref="SigningKey"/>) is made on first use.</item>
/// </list>
/// The container goes to the package's built-in folder, its list ("buildin_res_list.bytes") to the resources folder.
/// </summary>
public static class PackageBuilder
{
    /// <summary>The built-in container's file name.</summary>
    public const string ContainerName = "buildin_res.pack";

    /// <summary>The content's dependency table.</summary>
    public const string DependenciesFile = "dependencies.json";

    /// <summary>The content's list of languages with per-language bundle copies.</summary>
    public const string LanguagesFile = "languages.json";

    /// <summary>The content's review-mode section folder.</summary>
    public const string ReviewFolder = "review";

    /// <summary>The review-mode assembly's file in the review folder.</summary>
    public const string ReviewAssemblyFile = "assembly.bytes";

    /// <summary>The content's folder of configuration tables.</summary>
    public const string TablesFolder = "tables";

    /// <summary>The content's folder of scripts.</summary>
    public const string ScriptsFolder = "scripts";

    /// <summary>The version given to the expansion file's bundles.</summary>
    public const int ExpansionVersion = 1;

    /// <summary>Builds the package folder (and, when asked, the expansion file and the zipped byte files); returns the container's offsets.</summary>
    public static Dictionary<string, int> Build(
        string contentFolder,
        string packageFolder,
        string? expansionFile = null,
        string? zipFolder = null,
        string? password = null,
        string? gameProject = null,
        string? signingKeyFile = null,
        string? scriptProject = null)
    {
        var resources = Path.Combine(packageFolder, PackagedResources.FolderName);
        var assets = Path.Combine(packageFolder, PackagePaths.DesktopFolderName);
        Directory.CreateDirectory(resources);
        Directory.CreateDirectory(assets);
        CopyTree(Path.Combine(contentFolder, PackagedResources.FolderName), resources);
        MetadataAssets.Write(resources);
        using var signingKey = SigningKey.LoadOrCreate(signingKeyFile ?? SigningKey.DefaultFile(packageFolder));
        BuildSettings.AddPublicKey(resources, signingKey);

        var container = new ContainerBuilder();
        foreach (var (key, bundle) in FolderBundles(Path.Combine(contentFolder, "bundles")))
        {
            container.Add(key, bundle);
        }

        var byteFiles = new List<(string Name, byte[] Bytes)>();
        foreach (var (name, bundle) in UiPackageBundles.Build(Path.Combine(contentFolder, UiPackageBundles.FolderName)))
        {
            container.Add(name, bundle);
        }

        foreach (var (name, bundle) in PictureBuilder.Build(Path.Combine(contentFolder, PictureBuilder.FolderName)))
        {
            container.Add(name, bundle);
        }

        foreach (var (key, bundle) in BattleContent.Build(contentFolder))
        {
            container.Add(key, bundle);
        }

        if (TextBundles.FromFolder(Path.Combine(contentFolder, TablesFolder), PathUtil.ConfigBundleName) is { } tables)
        {
            container.Add(PathUtil.ConfigBundleName, tables);
        }

        if (TextBundles.FromFolder(Path.Combine(contentFolder, ScriptsFolder), PathUtil.LuaScriptsBundleName) is { } scripts)
        {
            File.WriteAllBytes(Path.Combine(assets, PathUtil.LuaScriptsBundleName), scripts);
        }

        if (gameProject != null)
        {
            byteFiles.Add((PathUtil.DllScriptBundleName, GameAssemblyBuilder.Build(gameProject)));
        }

        if (scriptProject != null)
        {
            byteFiles.Add((ScriptAssemblyFile.Name, GameAssemblyBuilder.Build(scriptProject)));
        }

        var bytesFolder = Path.Combine(contentFolder, "bytes");
        if (Directory.Exists(bytesFolder))
        {
            foreach (var file in Sorted(Directory.GetFiles(bytesFolder)))
            {
                byteFiles.Add((Path.GetFileName(file), File.ReadAllBytes(file)));
            }
        }

        if (ReadDependencies(Path.Combine(contentFolder, DependenciesFile)) is { } deps)
        {
            byteFiles.Add((PathUtil.BuildinDepConfName, DependencyPackages.Dependencies(deps)));
        }

        if (LanguagePackage(contentFolder) is { } languages)
        {
            byteFiles.Add((PathUtil.LanguageConfName, languages));
        }

        foreach (var (name, bytes) in byteFiles)
        {
            container.Add(name, ByteFiles.Bundle(name, bytes));
            if (zipFolder != null)
            {
                Directory.CreateDirectory(zipFolder);
                File.WriteAllBytes(Path.Combine(zipFolder, name), ByteFiles.Zip(bytes, password ?? PathUtil.DefaultByteCode, name));
                if (name is PathUtil.DllScriptBundleName or ScriptAssemblyFile.Name)
                {
                    File.WriteAllBytes(Path.Combine(zipFolder, name + CodeSignature.Suffix), CodeSignature.Sign(bytes, signingKey));
                }
            }
        }

        var section = ReviewSection(Path.Combine(contentFolder, ReviewFolder))?.Build(container);
        container.WriteTo(Path.Combine(assets, ContainerName));
        File.WriteAllBytes(Path.Combine(resources, PathUtil.BuildInFileListName), BuiltInList.Write(ContainerName, container, null, section));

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

    /// <summary>One bundle per folder that holds files: key = the folder's path with "/" + ".9", assets = its files ("*.template.json" sources as object templates).</summary>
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
                if (TemplateSources.IsSource(file))
                {
                    writer.AddTemplate(TemplateSources.AssetName(file), TemplateSources.Compile(File.ReadAllBytes(file), file));
                }
                else
                {
                    writer.AddBytes(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
                }
            }

            list.Add((key, writer.ToArray()));
        }

        return list;
    }

    /// <summary>Bundle name to its dependencies from a JSON object of arrays; null when the file is missing.</summary>
    public static Dictionary<string, string[]>? ReadDependencies(string file)
    {
        if (!File.Exists(file))
        {
            return null;
        }

        var doc = ParseJson(file);
        if (!doc.IsObject)
        {
            throw new ArgumentException(file + " is not a JSON object of dependency lists");
        }

        var deps = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var name in doc.Keys)
        {
            var list = new List<string>();
            foreach (var dep in doc[name].Children)
            {
                list.Add(dep.Value);
            }

            deps[name] = list.ToArray();
        }

        return deps;
    }

    /// <summary>The language package: the languages of "languages.json" and the bundles under "bundles/&lt;language&gt;/"; null without the file.</summary>
    private static byte[]? LanguagePackage(string contentFolder)
    {
        var file = Path.Combine(contentFolder, LanguagesFile);
        if (!File.Exists(file))
        {
            return null;
        }

        var languages = new List<string>();
        foreach (var language in ParseJson(file)["languages"].Children)
        {
            languages.Add(language.Value);
        }

        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var language in languages)
        {
            foreach (var (key, _) in FolderBundles(Path.Combine(contentFolder, "bundles", language)))
            {
                names.Add(key[..^PathUtil.abSuffix.Length]);
            }
        }

        return DependencyPackages.Languages(names, languages);
    }

    /// <summary>The review-mode section's sources; null without the folder.</summary>
    private static ReviewSectionBuilder? ReviewSection(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return null;
        }

        var section = new ReviewSectionBuilder();
        foreach (var (key, bundle) in FolderBundles(Path.Combine(folder, "bundles")))
        {
            section.AddBundle(key, bundle);
        }

        var tables = Path.Combine(folder, "tables");
        if (Directory.Exists(tables))
        {
            foreach (var file in Sorted(Directory.GetFiles(tables)))
            {
                section.Tables[Path.GetFileName(file)] = File.ReadAllBytes(file);
            }
        }

        foreach (var (name, deps) in ReadDependencies(Path.Combine(folder, DependenciesFile)) ?? [])
        {
            section.Dependencies[name] = deps;
        }

        var assembly = Path.Combine(folder, ReviewAssemblyFile);
        if (File.Exists(assembly))
        {
            section.Assembly = File.ReadAllBytes(assembly);
        }

        return section;
    }

    private static JsonDoc ParseJson(string file)
    {
        try
        {
            return JsonDoc.Parse(File.ReadAllBytes(file));
        }
        catch (FormatException ex)
        {
            throw new ArgumentException(file + ": " + ex.Message, ex);
        }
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
