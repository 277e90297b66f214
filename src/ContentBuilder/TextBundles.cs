using Engine;

namespace ContentBuilder;

/// <summary>Bundles of text assets made from a folder's files: the configuration tables and the scripts.</summary>
public static class TextBundles
{
    /// <summary>
    /// A bundle named <paramref name="bundleName"/> with one text asset per file of the folder (in name order), named
    /// by the file name without its last extension; null when the folder is missing.
    /// </summary>
    public static byte[]? FromFolder(string folder, string bundleName)
    {
        if (!Directory.Exists(folder))
        {
            return null;
        }

        var writer = new BundleWriter(bundleName);
        foreach (var file in SourceFiles.Sorted(folder))
        {
            writer.AddBytes(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
        }

        return writer.ToArray();
    }
}
