namespace Base.Resource;

/// <summary>One job for the downloader's writer: the body, its list entry, the target file and the record of its result.</summary>
public sealed class SaveInfo
{
    public byte[] data;

    public FileEntry file;

    public string diskPath;

    internal SaveInfo(byte[] data, FileEntry file, string diskPath, WriteInfo info)
    {
        this.data = data;
        this.file = file;
        this.diskPath = diskPath;
        Info = info;
    }

    /// <summary>Where the writer records the result.</summary>
    internal WriteInfo Info { get; }
}
