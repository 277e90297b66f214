namespace ContentBuilder;

/// <summary>
/// The review-mode section of the built-in list: the expansion-file flag, the base offset, the review-mode
/// assembly, a dependency table, configuration tables and the section's bundles, which lie at base + offset in the
/// built-in container (or, with the flag, in the expansion file). The bundles are appended to the container given
/// to <see cref="Build"/> without entering its offset table, so only review mode finds them.
/// </summary>
public sealed class ReviewSectionBuilder
{
    private readonly List<(string Name, byte[] Bundle)> bundles = new();

    /// <summary>The section's bundles lie in the expansion file instead of the built-in container.</summary>
    public bool InExpansionFile { get; set; }

    /// <summary>The review-mode game assembly's bytes (none by default).</summary>
    public byte[] Assembly { get; set; } = [];

    /// <summary>Bundle name to its dependencies.</summary>
    public Dictionary<string, string[]> Dependencies { get; } = new(StringComparer.Ordinal);

    /// <summary>Configuration table name to its bytes.</summary>
    public Dictionary<string, byte[]> Tables { get; } = new(StringComparer.Ordinal);

    /// <summary>Adds a bundle under its key (".9" when the name has no ".").</summary>
    public ReviewSectionBuilder AddBundle(string key, byte[] bundle)
    {
        bundles.Add((key, bundle));
        return this;
    }

    /// <summary>Appends the bundles to the container and returns the section's bytes; the base is the first bundle's offset.</summary>
    public byte[] Build(ContainerBuilder container)
    {
        var baseOffset = container.Length;
        var writer = new BigEndianWriter().Bool(InExpansionFile).Int(baseOffset).Bytes(Assembly);
        DependencyPackages.WriteDependencies(writer, Dependencies);
        writer.Int(Tables.Count);
        foreach (var (name, bytes) in Tables)
        {
            writer.String(name).Bytes(bytes);
        }

        writer.Int(bundles.Count);
        foreach (var (name, bundle) in bundles)
        {
            writer.String(name).Int(container.AddUnlisted(bundle) - baseOffset);
        }

        return writer.ToArray();
    }
}
