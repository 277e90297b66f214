namespace Base.Resource;

/// <summary>One job for the downloader's writer: the body, its list entry, the target file and the record of its result.</summary>
public sealed class SaveInfo
{
    public byte[] data;

    public FileEntry file;

    public string diskPath;

    internal SaveInfo(string key, byte[] data, FileEntry file, string diskPath, WriteInfo info)
    {
        Key = key;
        this.data = data;
        this.file = file;
        this.diskPath = diskPath;
        Info = info;
        Length = data.Length;
    }

    /// <summary>The download key the result answers.</summary>
    internal string Key { get; }

    /// <summary>Where the writer records the result.</summary>
    internal WriteInfo Info { get; }

    /// <summary>The body's length, counted in the writer's backlog until the write ends.</summary>
    internal int Length { get; }

    /// <summary>The result of the MD5 check, made before the job reaches the writer.</summary>
    internal bool Md5Matches { get; set; }
}
