namespace ContentBuilder;

/// <summary>
/// The dependency and language packages of the packaged resources and their forced-update overlays: the dependency
/// package "dc_pkg_tkq_.bytes" (and ".dbytes" overlays) lists each bundle's dependencies in build order; the
/// language package "lg_pkg_tkq_.bytes" lists the bundles that have per-language copies, then the languages that
/// have them; a ".lgbytes" overlay has only the bundle names. Bundle names are plain (no ".9", no language folder).
/// </summary>
public static class DependencyPackages
{
    /// <summary>int32 n, then per entry the name, an int16 count and the dependency names.</summary>
    public static byte[] Dependencies(IEnumerable<KeyValuePair<string, string[]>> entries) => WriteDependencies(new BigEndianWriter(), entries).ToArray();

    /// <summary>int32 n and the names of bundles with per-language copies, then int32 m and the languages.</summary>
    public static byte[] Languages(IReadOnlyCollection<string> names, IReadOnlyCollection<string> languages) =>
        WriteNames(WriteNames(new BigEndianWriter(), names), languages).ToArray();

    /// <summary>A language overlay: int32 n and the names of bundles with per-language copies.</summary>
    public static byte[] LanguageOverlay(IReadOnlyCollection<string> names) => WriteNames(new BigEndianWriter(), names).ToArray();

    /// <summary>Writes dependency entries in the package's layout (also the review-mode section's).</summary>
    public static BigEndianWriter WriteDependencies(BigEndianWriter writer, IEnumerable<KeyValuePair<string, string[]>> entries)
    {
        var list = entries as ICollection<KeyValuePair<string, string[]>> ?? entries.ToList();
        writer.Int(list.Count);
        foreach (var (name, deps) in list)
        {
            writer.String(name).Short(checked((short)deps.Length));
            foreach (var dep in deps)
            {
                writer.String(dep);
            }
        }

        return writer;
    }

    private static BigEndianWriter WriteNames(BigEndianWriter writer, IReadOnlyCollection<string> names)
    {
        writer.Int(names.Count);
        foreach (var name in names)
        {
            writer.String(name);
        }

        return writer;
    }
}
