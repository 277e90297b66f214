using System.Collections.Concurrent;
using System.IO.Compression;

namespace DemoServices;

/// <summary>
/// The zipped frames that answer <see cref="DemoMessageIds.BigData"/>, built once per size and kept for the next
/// request of that size. The body is deflated from one short repeating block, so no request costs a buffer of its
/// full size. At most <see cref="MaxKept"/> sizes are kept; the set starts over when it is full. Any thread.
/// </summary>
internal sealed class BigDataReplies
{
    /// <summary>The most sizes whose replies are kept at once.</summary>
    internal const int MaxKept = 32;

    // A whole number of the body's 251-byte periods, so every block starts where the last one ended.
    private const int BlockLength = 251 * 256;

    private static readonly byte[] Block = MakeBlock();

    private readonly ConcurrentDictionary<int, byte[]> kept = new();

    /// <summary>The whole reply frame for a body of <paramref name="size"/> bytes (0 to <see cref="DemoMessageIds.MaxBigData"/>).</summary>
    public byte[] For(int size)
    {
        if (kept.TryGetValue(size, out var frame))
        {
            return frame;
        }

        frame = ServerFrames.ZippedRaw(DemoMessageIds.BigDataReply, Zip(size));
        if (kept.Count >= MaxKept)
        {
            kept.Clear();
        }

        return kept.GetOrAdd(size, frame);
    }

    private static byte[] Zip(int size)
    {
        using var output = new MemoryStream();
        using (var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            var entry = archive.CreateEntry(ServerFrames.ZipEntryName, CompressionLevel.Fastest);
            using var entryStream = entry.Open();
            for (var left = size; left > 0; left -= BlockLength)
            {
                entryStream.Write(Block, 0, Math.Min(left, BlockLength));
            }
        }

        return output.ToArray();
    }

    private static byte[] MakeBlock()
    {
        var block = new byte[BlockLength];
        for (var i = 0; i < block.Length; i++)
        {
            block[i] = DemoMessageIds.BigDataByte(i);
        }

        return block;
    }
}
