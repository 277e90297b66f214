namespace Engine;

/// <summary>
/// A UI package's description as a bundle holds it (kind <see cref="AssetKind.UiPackage"/>): its name and its
/// components by name, each a tree of <see cref="UiLayoutNode"/>s. Made by <see cref="UiPackageReader"/>; see
/// docs/ui-package-format.md. Read-only.
/// </summary>
public sealed class UiPackageAsset : Asset
{
    private readonly Dictionary<string, UiLayoutNode> components;
    private readonly byte[] stored;

    internal UiPackageAsset(string name, string packageName, Dictionary<string, UiLayoutNode> components, List<string> order, ReadOnlySpan<byte> stored)
        : base(name)
    {
        PackageName = packageName;
        this.components = components;
        ComponentNames = order;
        this.stored = stored.ToArray();
    }

    public override AssetKind Kind => AssetKind.UiPackage;

    /// <summary>The name the package is added and removed by.</summary>
    public string PackageName { get; }

    /// <summary>The component names, in the order the package lists them.</summary>
    public IReadOnlyList<string> ComponentNames { get; }

    /// <summary>The stored bytes (compact UTF-8 JSON), for tools that pack the package again.</summary>
    public ReadOnlySpan<byte> StoredBytes => stored;

    /// <summary>Reads a package from its JSON text; throws <see cref="BundleFormatException"/> with the reason when it is not a valid package.</summary>
    public static UiPackageAsset Parse(ReadOnlySpan<byte> utf8Json, string assetName = "") => UiPackageReader.Read(assetName, utf8Json);

    /// <summary>The layout of a component, or null when the package has none of that name.</summary>
    public UiLayoutNode? GetComponent(string name) => name != null && components.TryGetValue(name, out var node) ? node : null;
}
