using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>Where a bundle's bytes come from: a file at an offset, a stream from its position, or memory. A value, so a synchronous load makes no object for it.</summary>
internal readonly struct BundleSource
{
    // A stream of unknown length is read in blocks, so a lying length costs only what the stream really holds.
    private const int StreamBlock = 64 * 1024;

    private readonly string? path;
    private readonly long offset;
    private readonly Stream? stream;
    private readonly ReadOnlyMemory<byte> memory;

    private BundleSource(string? path, long offset, Stream? stream, ReadOnlyMemory<byte> memory)
    {
        this.path = path;
        this.offset = offset;
        this.stream = stream;
        this.memory = memory;
    }

    /// <summary>A file; Android package forms are resolved and the path made full.</summary>
    internal static BundleSource File(string path, long offset) => new(FullPath(path), offset, null, default);

    /// <summary>A file whose path is already full (the result of <see cref="FullPath"/>).</summary>
    internal static BundleSource FullFile(string fullPath, long offset) => new(fullPath, offset, null, default);

    internal static BundleSource FromStream(Stream stream) => new(null, 0, stream, default);

    internal static BundleSource FromMemory(ReadOnlyMemory<byte> memory) => new(null, 0, null, memory);

    /// <summary>The full file path for a path given to a load, or null for a path that cannot name a file.</summary>
    internal static string FullPath(string path)
    {
        try
        {
            var resolved = PackagePaths.Resolve(path);
            return IsPlainFullPath(resolved) ? resolved : Path.GetFullPath(resolved);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return path;
        }
    }

    /// <summary>
    /// True for a rooted path on a system with "/" separators that holds no empty, "." or ".." segment: its full form is
    /// itself, so the normalising that every load of a container would repeat is skipped.
    /// </summary>
    internal static bool IsPlainFullPath(string path) =>
        Path.DirectorySeparatorChar == '/' && path.Length > 1 && path[0] == '/'
        && !path.Contains("//", StringComparison.Ordinal) && !path.Contains("/.", StringComparison.Ordinal) && path[^1] != '/' && path.IndexOf('\0') < 0;

    internal bool IsFile(string fullPath, long at) => path != null && at == offset && string.Equals(path, fullPath, StringComparison.Ordinal);

    /// <summary>A short description for log lines.</summary>
    internal string Describe() => path != null
        ? (offset == 0 ? path : path + " at offset " + offset)
        : stream != null ? "a stream" : "memory";

    /// <summary>Reads exactly the bundle's recorded length; throws for missing files and damaged headers.</summary>
    internal byte[] Read()
    {
        if (path != null)
        {
            return ReadFile();
        }

        if (stream != null)
        {
            return ReadStream(stream);
        }

        var span = memory.Span;
        var total = BundleFormat.ReadTotalLength(span, span.Length);
        return span[..total].ToArray();
    }

    // One delegate for every file load: the read gets its source as the state, so no closure is made per load.
    private static readonly BundleFileHandles.Reader<BundleSource, byte[]> ReadFileAt = static (handle, length, scratch, source) => source.ReadFile(handle, length, scratch);

    private byte[] ReadFile() => BundleFileHandles.Read(path!, ReadFileAt, this);

    /// <summary>Reads the bundle at the offset; a small bundle comes in with the first read into the scratch buffer, together with its header.</summary>
    private byte[] ReadFile(SafeFileHandle handle, long length, Span<byte> first)
    {
        if (offset < 0 || offset > length)
        {
            throw new BundleFormatException("offset " + offset + " lies outside the file of " + length + " bytes");
        }

        var got = ReadAt(handle, first[..(int)Math.Min(first.Length, length - offset)], offset);
        var total = BundleFormat.ReadTotalLength(first[..got], length - offset);
        var bytes = new byte[total];
        var have = Math.Min(got, total);
        first[..have].CopyTo(bytes);
        if (have < total && ReadAt(handle, bytes.AsSpan(have), offset + have) != total - have)
        {
            throw new BundleFormatException("the file ended while it was read");
        }

        return bytes;
    }

    private static int ReadAt(SafeFileHandle handle, Span<byte> buffer, long at)
    {
        var done = 0;
        while (done < buffer.Length)
        {
            var n = RandomAccess.Read(handle, buffer[done..], at + done);
            if (n <= 0)
            {
                break;
            }

            done += n;
        }

        return done;
    }

    private static byte[] ReadStream(Stream s)
    {
        Span<byte> header = stackalloc byte[BundleFormat.HeaderLength];
        var got = s.ReadAtLeast(header, header.Length, false);
        var available = s.CanSeek ? s.Length - s.Position + got : long.MaxValue;
        var total = BundleFormat.ReadTotalLength(header[..got], available);
        var bytes = new byte[s.CanSeek ? total : Math.Min(total, StreamBlock)];
        header.CopyTo(bytes);
        var filled = BundleFormat.HeaderLength;
        while (filled < total)
        {
            if (filled == bytes.Length)
            {
                Array.Resize(ref bytes, (int)Math.Min(total, (long)bytes.Length * 2));
            }

            var n = s.Read(bytes, filled, bytes.Length - filled);
            if (n <= 0)
            {
                throw new BundleFormatException("truncated: the stream ended after " + filled + " of " + total + " bytes");
            }

            filled += n;
        }

        return bytes;
    }
}
