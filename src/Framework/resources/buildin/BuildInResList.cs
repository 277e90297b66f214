using Engine;

namespace Base.Resource;

/// <summary>
/// The packaged built-in resource list ("buildin_res_list"), big-endian: the offset of the review-mode section
/// (below 1: none), the built-in container's file name, the bundles with an MD5 only, then the bundles of the
/// container with their MD5 and byte offset. Main thread.
/// </summary>
internal sealed class BuildInResList
{
    /// <summary>The packaged text asset's name.</summary>
    internal const string AssetName = "buildin_res_list";

    private BuildInResList(byte[] data) => Data = data;

    /// <summary>The whole list, review-mode section included.</summary>
    internal byte[] Data { get; }

    /// <summary>The review-mode section's absolute offset; below 1 when there is none.</summary>
    internal int SectionOffset { get; private set; }

    /// <summary>The built-in container's file name; empty when the list broke off before it.</summary>
    internal string ContainerName { get; private set; } = string.Empty;

    /// <summary>The MD5 of every bundle of both lists, by name; a later entry of a name replaces an earlier one.</summary>
    internal Dictionary<string, string> Md5s { get; } = new(StringComparer.Ordinal);

    /// <summary>The container's offset table; null unless the whole list was read.</summary>
    internal Dictionary<string, int>? Offsets { get; private set; }

    /// <summary>The packaged list's bytes, or null when the package has none.</summary>
    internal static byte[]? LoadBytes()
    {
        var asset = PackagedResources.LoadText(AssetName);
        if (asset == null)
        {
            return null;
        }

        var bytes = asset.Bytes;
        PackagedResources.Unload(asset);
        return bytes;
    }

    /// <summary>
    /// Reads the list; null when the package has none. A list that breaks off is logged with the failure's message
    /// and stack trace: what was read before stays, and the offset table is null.
    /// </summary>
    internal static BuildInResList? Load()
    {
        var bytes = LoadBytes();
        if (bytes == null)
        {
            return null;
        }

        var list = new BuildInResList(bytes);
        try
        {
            list.Read();
        }
        catch (Exception ex)
        {
            list.Offsets = null;
            Debuger.Err(ex.Message, ex.StackTrace);
        }

        return list;
    }

    private void Read()
    {
        var data = Data;
        var pos = 0;
        SectionOffset = XBuffer.ReadInt(data, ref pos);
        ContainerName = XBuffer.ReadString(data, ref pos);
        var a = XBuffer.ReadInt(data, ref pos);
        for (var i = 0; i < a; i++)
        {
            var name = XBuffer.ReadString(data, ref pos);
            Md5s[name] = XBuffer.ReadString(data, ref pos);
        }

        var b = XBuffer.ReadInt(data, ref pos);
        var offsets = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < b; i++)
        {
            var name = XBuffer.ReadString(data, ref pos);
            Md5s[name] = XBuffer.ReadString(data, ref pos);
            offsets[name] = XBuffer.ReadInt(data, ref pos);
        }

        Offsets = offsets;
    }
}
