using Base.Resource;
using Engine;

namespace Base.StartUp;

/// <summary>
/// One downloaded forced file on its way to disk: a pool thread checks its MD5 and writes it under a temporary
/// name renamed onto the target, then the result goes back to the main thread. So the checks and writes of many
/// files run side by side while the main thread keeps the books.
/// </summary>
internal sealed class ForceFileWrite
{
    private readonly Action<ForceFileWrite> done;
    private byte[]? data;

    private ForceFileWrite(string path, FileEntry entry, string key, byte[] data, bool checkMd5, Action<ForceFileWrite> done)
    {
        Path = path;
        Entry = entry;
        Key = key;
        this.data = data;
        CheckMd5 = checkMd5;
        this.done = done;
    }

    /// <summary>The address the file came from.</summary>
    public string Path { get; }

    public FileEntry Entry { get; }

    /// <summary>folder + "/" + name, or the name.</summary>
    public string Key { get; }

    public bool CheckMd5 { get; }

    /// <summary>The body's MD5 as upper-case hexadecimal, when checked.</summary>
    public string ComputedMd5 { get; private set; } = string.Empty;

    /// <summary>True when the MD5 was checked and did not match; nothing was written.</summary>
    public bool Mismatch { get; private set; }

    /// <summary>What went wrong with the write, or null.</summary>
    public Exception? WriteError { get; private set; }

    /// <summary>
    /// Checks and writes on a pool thread (or at once without <paramref name="inBackground"/>); <paramref name="done"/>
    /// gets the result on the main thread.
    /// </summary>
    public static void Start(string path, FileEntry entry, string key, byte[] data, bool checkMd5, bool inBackground, Action<ForceFileWrite> done)
    {
        var job = new ForceFileWrite(path, entry, key, data, checkMd5, done);
        if (!inBackground)
        {
            job.Run();
            done(job);
            return;
        }

        ThreadPool.UnsafeQueueUserWorkItem(static j =>
        {
            j.Run();
            MainThread.Post(j.Finish);
        }, job, false);
    }

    private void Run()
    {
        var body = data!;
        data = null;
        try
        {
            if (CheckMd5)
            {
                ComputedMd5 = PathUtil.GetMd5(body);
                Mismatch = ComputedMd5 != Entry.md5;
            }

            if (!Mismatch)
            {
                var target = PathUtil.GetForceABPath(Key) ?? throw new IOException(PathUtil.UnsafeNameText + Key);
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
                AtomicFile.WriteAllBytes(target, body, false);
            }
        }
        catch (Exception ex)
        {
            WriteError = ex;
        }
    }

    private void Finish() => done(this);
}
