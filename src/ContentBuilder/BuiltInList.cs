using Base;

namespace ContentBuilder;

/// <summary>
/// Writes the built-in resource list ("buildin_res_list.bytes"), big-endian in the framework's codec: the offset
/// of the review-mode section (0: none), the container's file name, the bundles with an MD5 only, then the
/// bundles of the container with their MD5 and byte offset.
/// </summary>
public static class BuiltInList
{
    private static readonly Dictionary<string, string> Empty = new();

    /// <summary>The list's bytes; a review-mode section, when given, is appended and its offset recorded.</summary>
    public static byte[] Write(string containerName, ContainerBuilder container, IReadOnlyDictionary<string, string>? md5Only = null, byte[]? reviewSection = null)
    {
        var offsets = container.Offsets;
        var size = XBuffer.intSize + StringSize(containerName) + XBuffer.intSize + XBuffer.intSize;
        foreach (var (name, md5) in md5Only ?? Empty)
        {
            size += StringSize(name) + StringSize(md5);
        }

        foreach (var (name, _) in offsets)
        {
            size += StringSize(name) + StringSize(container.Md5s[name]) + XBuffer.intSize;
        }

        var bytes = new byte[size + (reviewSection?.Length ?? 0)];
        var pos = 0;
        XBuffer.WriteInt(reviewSection == null ? 0 : size, bytes, ref pos);
        XBuffer.WriteString(containerName, bytes, ref pos);
        XBuffer.WriteInt(md5Only?.Count ?? 0, bytes, ref pos);
        foreach (var (name, md5) in md5Only ?? Empty)
        {
            XBuffer.WriteString(name, bytes, ref pos);
            XBuffer.WriteString(md5, bytes, ref pos);
        }

        XBuffer.WriteInt(offsets.Count, bytes, ref pos);
        foreach (var (name, offset) in offsets)
        {
            XBuffer.WriteString(name, bytes, ref pos);
            XBuffer.WriteString(container.Md5s[name], bytes, ref pos);
            XBuffer.WriteInt(offset, bytes, ref pos);
        }

        reviewSection?.CopyTo(bytes, pos);
        return bytes;
    }

    private static int StringSize(string text) => XBuffer.shortSize + System.Text.Encoding.UTF8.GetByteCount(text);
}
