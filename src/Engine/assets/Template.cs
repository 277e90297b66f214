namespace Engine;

/// <summary>
/// An object template: the stored description of a scene object tree that the scene can instantiate. The
/// description is opaque to bundles; the scene side reads it.
/// </summary>
public sealed class Template : Asset
{
    private readonly byte[] data;

    public Template(string name, ReadOnlySpan<byte> description)
        : base(name) => data = description.ToArray();

    public override AssetKind Kind => AssetKind.Template;

    /// <summary>The stored description, without a copy.</summary>
    public ReadOnlySpan<byte> Description => data;
}
