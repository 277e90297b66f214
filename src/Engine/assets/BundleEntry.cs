namespace Engine;

/// <summary>One row of a bundle's asset table: where an asset's stored bytes lie inside the bundle.</summary>
internal readonly struct BundleEntry
{
    internal BundleEntry(AssetKind kind, string name, int offset, int length, int nextSameName)
    {
        Kind = kind;
        Name = name;
        Offset = offset;
        Length = length;
        NextSameName = nextSameName;
    }

    internal AssetKind Kind { get; }

    internal string Name { get; }

    /// <summary>Position of the stored bytes from the bundle's first byte.</summary>
    internal int Offset { get; }

    internal int Length { get; }

    /// <summary>Index of the next entry with the same name, or -1.</summary>
    internal int NextSameName { get; }
}
