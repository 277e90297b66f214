using Base.Resource;
using Engine;

namespace ContentBuilder;

/// <summary>
/// Builds the UI packages of the content folder's "ui/" folder: each "&lt;Package&gt;.json" (its "package" name must be
/// the file name) is checked and packed as a bundle of the built-in container under the lower-cased package name
/// plus the bundle suffix, holding one UI package asset of the lower-cased name (docs/ui-package-format.md).
/// </summary>
public static class UiPackageBundles
{
    /// <summary>The content folder's sub-folder of UI package sources.</summary>
    public const string FolderName = "ui";

    /// <summary>The container key of a package's bundle: "Common" → "common.9".</summary>
    public static string Key(string packageName) => AssetName(packageName) + PathUtil.abSuffix;

    /// <summary>The asset name of a package inside its bundle: the lower-cased package name.</summary>
    public static string AssetName(string packageName) => packageName.ToLowerInvariant();

    /// <summary>The bundles of every package source in the folder, in file-name order; none when the folder is missing.</summary>
    public static List<(string Key, byte[] Bundle)> Build(string folder)
    {
        var list = new List<(string, byte[])>();
        foreach (var file in SourceFiles.Sorted(folder, "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            list.Add((Key(name), Bundle(name, File.ReadAllBytes(file), file)));
        }

        return list;
    }

    /// <summary>One package's bundle; throws <see cref="ArgumentException"/> naming the source when it is not a valid package of that name.</summary>
    public static byte[] Bundle(string packageName, byte[] json, string source)
    {
        UiPackageAsset asset;
        try
        {
            asset = UiPackageAsset.Parse(json, AssetName(packageName));
        }
        catch (BundleFormatException ex)
        {
            throw new ArgumentException("UI package " + source + ": " + ex.Message, nameof(json), ex);
        }

        if (asset.PackageName != packageName)
        {
            throw new ArgumentException("UI package " + source + " is named \"" + asset.PackageName + "\"; its file must be named " + asset.PackageName + ".json", nameof(packageName));
        }

        return new BundleWriter(Key(packageName)).Add(AssetName(packageName), AssetKind.UiPackage, asset.StoredBytes).ToArray();
    }
}
