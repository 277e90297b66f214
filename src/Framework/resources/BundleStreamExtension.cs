using Base;
using Engine;

/// <summary>
/// Loads bundles stored transformed inside a file: at a given offset one key byte, then the bundle's bytes each
/// combined with the key by exclusive or (an obfuscation, not encryption: the key sits beside the data). The engine
/// reads through an <see cref="EncryptFileStream"/> that undoes the transform; the loaded bundle owns the stream and
/// disposes it when it is unloaded (or at once when no bundle loads). Main thread.
/// </summary>
public static class BundleStreamExtension
{
    internal const string OpenFailedText = "BundleStreamExtension: cannot open ";

    /// <summary>The bundle stored transformed in the file at the offset, or null when none loads.</summary>
    public static Bundle? LoadEncryptStream(string path, ulong offset)
    {
        var stream = Open(path, offset);
        return stream == null ? null : Bundle.LoadFromOwnedStream(stream);
    }

    /// <summary>The engine's queued load of the bundle stored transformed in the file at the offset; null when the file cannot be opened.</summary>
    public static BundleLoadRequest? LoadEncryptStreamAsync(string path, ulong offset)
    {
        var stream = Open(path, offset);
        return stream == null ? null : Bundle.LoadFromOwnedStreamAsync(stream);
    }

    private static EncryptFileStream? Open(string path, ulong offset)
    {
        try
        {
            return new EncryptFileStream(path, checked((long)offset));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or OverflowException or NotSupportedException)
        {
            Debuger.Err(OpenFailedText + path, ex.Message);
            return null;
        }
    }

    /// <summary>
    /// A read-only view of a file from one byte after a key byte, restoring each byte it delivers. Positions, seeks
    /// from every origin and <see cref="Length"/> count from the first bundle byte (file position
    /// <see cref="innerOffset"/>).
    /// </summary>
    public sealed class EncryptFileStream : FileStream
    {
        /// <summary>The transform key: the byte at the given offset.</summary>
        public readonly byte key;

        /// <summary>The file position of the first bundle byte: the given offset + 1.</summary>
        public readonly long innerOffset;

        private const int CopyBlock = 81920;
        private readonly byte[] one = new byte[1];

        /// <summary>Opens the existing file for reading, reads the key at <paramref name="offset"/> and moves to the first bundle byte.</summary>
        public EncryptFileStream(string path, long offset)
            : base(path, FileMode.Open, FileAccess.Read, FileShare.Read)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(offset);
            base.Seek(offset, SeekOrigin.Begin);
            var b = base.Read(one, 0, 1) == 1 ? one[0] : -1;
            if (b < 0)
            {
                Dispose();
                throw new EndOfStreamException("the file ends at offset " + offset + ", before the key byte");
            }

            key = (byte)b;
            innerOffset = offset + 1;
        }

        public override bool CanRead => true;

        public override bool CanSeek => true;

        public override bool CanWrite => false;

        /// <summary>The bundle bytes after the key: the file's length − <see cref="innerOffset"/>.</summary>
        public override long Length => Math.Max(0, base.Length - innerOffset);

        public override long Position
        {
            get => base.Position - innerOffset;
            set
            {
                ArgumentOutOfRangeException.ThrowIfNegative(value);
                base.Position = value + innerOffset;
            }
        }

        public override long Seek(long offset, SeekOrigin origin)
        {
            var target = origin switch
            {
                SeekOrigin.Begin => offset,
                SeekOrigin.Current => Position + offset,
                SeekOrigin.End => Length + offset,
                _ => throw new ArgumentOutOfRangeException(nameof(origin)),
            };
            if (target < 0)
            {
                throw new IOException("a seek before the first bundle byte");
            }

            return base.Seek(target + innerOffset, SeekOrigin.Begin) - innerOffset;
        }

        // The one read that restores bytes; every other read entry goes through it, so no byte is restored twice
        // whichever entry the file stream's own plumbing takes.
        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = base.Read(buffer, offset, count);
            Restore(buffer.AsSpan(offset, n));
            return n;
        }

        public override int Read(Span<byte> buffer)
        {
            var rented = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length, CopyBlock));
            try
            {
                var n = Read(rented, 0, Math.Min(buffer.Length, rented.Length));
                rented.AsSpan(0, n).CopyTo(buffer);
                return n;
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(rented);
            }
        }

        public override int ReadByte() => Read(one, 0, 1) == 1 ? one[0] : -1;

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            cancellationToken.ThrowIfCancellationRequested();
            return new ValueTask<int>(Read(buffer.Span));
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
        {
            cancellationToken.ThrowIfCancellationRequested();
            return Task.FromResult(Read(buffer, offset, count));
        }

        public override IAsyncResult BeginRead(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state) =>
            TaskToAsyncResult.Begin(ReadAsync(buffer, offset, count, CancellationToken.None), callback, state);

        public override int EndRead(IAsyncResult asyncResult) => TaskToAsyncResult.End<int>(asyncResult);

        public override void CopyTo(Stream destination, int bufferSize)
        {
            var block = new byte[Math.Max(1, Math.Min(bufferSize, CopyBlock))];
            int n;
            while ((n = Read(block, 0, block.Length)) > 0)
            {
                destination.Write(block, 0, n);
            }
        }

        public override async Task CopyToAsync(Stream destination, int bufferSize, CancellationToken cancellationToken)
        {
            var block = new byte[Math.Max(1, Math.Min(bufferSize, CopyBlock))];
            int n;
            while ((n = Read(block, 0, block.Length)) > 0)
            {
                await destination.WriteAsync(block.AsMemory(0, n), cancellationToken).ConfigureAwait(false);
            }
        }

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("the stream is read-only");

        public override void Write(ReadOnlySpan<byte> buffer) => throw new NotSupportedException("the stream is read-only");

        public override void WriteByte(byte value) => throw new NotSupportedException("the stream is read-only");

        public override void SetLength(long value) => throw new NotSupportedException("the stream is read-only");

        private void Restore(Span<byte> delivered)
        {
            if (key == 0)
            {
                return;
            }

            var i = 0;
            if (System.Numerics.Vector.IsHardwareAccelerated && delivered.Length >= System.Numerics.Vector<byte>.Count)
            {
                var mask = new System.Numerics.Vector<byte>(key);
                for (; i <= delivered.Length - System.Numerics.Vector<byte>.Count; i += System.Numerics.Vector<byte>.Count)
                {
                    var slice = delivered[i..];
                    (new System.Numerics.Vector<byte>(slice) ^ mask).CopyTo(slice);
                }
            }

            for (; i < delivered.Length; i++)
            {
                delivered[i] ^= key;
            }
        }
    }
}
