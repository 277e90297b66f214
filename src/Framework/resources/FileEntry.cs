namespace Base;

/// <summary>
/// One row of a downloadable file list: made by the file lists, consumed by the bundle downloader. The
/// <see cref="folder"/> is the resource-language folder of a language copy, or empty.
/// </summary>
public sealed class FileEntry
{
    /// <summary>The resource-language folder, or empty.</summary>
    public string folder = string.Empty;

    /// <summary>The file name as the list gives it.</summary>
    public string resName = string.Empty;

    public int version;

    /// <summary>The list's "level".</summary>
    public int priority;

    /// <summary>The size in bytes.</summary>
    public int size;

    /// <summary>The MD5 digest of the file as 32 upper-case hexadecimal digits.</summary>
    public string md5 = string.Empty;
}
