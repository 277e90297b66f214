namespace ContentBuilder;

/// <summary>
/// Lays bundles back to back in one container file and records each bundle's key and byte offset (the
/// built-in container's offset table).
/// </summary>
public sealed class ContainerBuilder
{
    private readonly MemoryStream content = new();
    private readonly Dictionary<string, int> offsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> md5s = new(StringComparer.Ordinal);

    /// <summary>Key to the offset of its bundle, in the order added.</summary>
    public Dictionary<string, int> Offsets => new(offsets, StringComparer.Ordinal);

    /// <summary>Key to the MD5 of its bundle's bytes (32 upper-case hexadecimal digits).</summary>
    public IReadOnlyDictionary<string, string> Md5s => md5s;

    /// <summary>Bytes in the container so far.</summary>
    public int Length => checked((int)content.Length);

    /// <summary>The container's bytes so far.</summary>
    public byte[] ToArray() => content.ToArray();

    /// <summary>Appends a bundle under a key; returns its offset.</summary>
    public int Add(string key, byte[] bundle)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (offsets.ContainsKey(key))
        {
            throw new ArgumentException("key \"" + key + "\" is already in the container", nameof(key));
        }

        var offset = checked((int)content.Length);
        content.Write(bundle);
        offsets[key] = offset;
        md5s[key] = Base.Resource.PathUtil.GetMd5(bundle);
        return offset;
    }

    /// <summary>Appends a bundle that the offset table does not list (the review-mode section's); returns its offset.</summary>
    public int AddUnlisted(byte[] bundle)
    {
        var offset = Length;
        content.Write(bundle);
        return offset;
    }

    /// <summary>Writes the container to a file.</summary>
    public void WriteTo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, ToArray());
    }
}
