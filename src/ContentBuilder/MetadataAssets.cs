using System.Reflection;
using Engine;

namespace ContentBuilder;

/// <summary>
/// The supplementary metadata assets of the package: each library of <see cref="HotUpdateApp.AOTMetaAssemblyNames"/>,
/// as this builder's process runs it, copied to the resources folder as "Code/" + its name + ".bytes" (a text
/// asset at the path "Code/" + its name).
/// </summary>
public static class MetadataAssets
{
    /// <summary>Copies the libraries into the package's resources folder.</summary>
    public static void Write(string resourcesFolder)
    {
        var folder = Path.Combine(resourcesFolder, HotUpdateApp.CodeFolder.TrimEnd('/'));
        Directory.CreateDirectory(folder);
        foreach (var name in HotUpdateApp.AOTMetaAssemblyNames)
        {
            File.Copy(LibraryFile(name), Path.Combine(folder, name + ".bytes"), true);
        }
    }

    /// <summary>The file of a library that the runtime resolves for this process.</summary>
    private static string LibraryFile(string fileName)
    {
        var assembly = Assembly.Load(new AssemblyName(Path.GetFileNameWithoutExtension(fileName)));
        return assembly.Location is { Length: > 0 } location
            ? location
            : throw new InvalidOperationException("the library " + fileName + " has no file to package");
    }
}
