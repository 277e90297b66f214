namespace Engine;

/// <summary>Makes assets from their stored bytes, by kind. A kind without a reader gives null.</summary>
internal static class AssetDecoder
{
    /// <summary>The asset for a table row; throws <see cref="BundleFormatException"/> for damaged bytes.</summary>
    internal static Asset? Decode(Bundle bundle, AssetKind kind, string name, ReadOnlySpan<byte> payload) => kind switch
    {
        AssetKind.TextAsset => new TextAsset(name, payload),
        AssetKind.Template => new Template(name, payload),
        _ => null,
    };
}
