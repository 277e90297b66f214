using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace DemoServices;

/// <summary>
/// Builds the frames the game server sends: i32 L | i32 msgId | body, big-endian, where |L| counts the whole
/// frame and a negative L marks a body packed as a ZIP archive whose first entry is the real body.
/// </summary>
public static class ServerFrames
{
    /// <summary>Bytes before the body of a server frame.</summary>
    public const int HeaderLength = 8;

    /// <summary>Name of the one entry in a zipped body.</summary>
    public const string ZipEntryName = "body";

    /// <summary>A frame with the body as it is.</summary>
    public static byte[] Plain(int msgId, ReadOnlySpan<byte> body)
    {
        var frame = new byte[HeaderLength + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, frame.Length);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), msgId);
        body.CopyTo(frame.AsSpan(HeaderLength));
        return frame;
    }

    /// <summary>A frame whose body is a ZIP archive holding <paramref name="body"/> as its one entry.</summary>
    public static byte[] Zipped(int msgId, ReadOnlySpan<byte> body) => ZippedRaw(msgId, Zip(body));

    /// <summary>A zipped frame around archive bytes made by the caller (possibly damaged on purpose).</summary>
    public static byte[] ZippedRaw(int msgId, ReadOnlySpan<byte> archive)
    {
        var frame = new byte[HeaderLength + archive.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, -frame.Length);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), msgId);
        archive.CopyTo(frame.AsSpan(HeaderLength));
        return frame;
    }

    /// <summary>A ZIP archive with one deflated entry holding <paramref name="body"/>.</summary>
    public static byte[] Zip(ReadOnlySpan<byte> body)
    {
        using var output = new MemoryStream();
        using (var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            var entry = archive.CreateEntry(ZipEntryName, CompressionLevel.Fastest);
            using var entryStream = entry.Open();
            entryStream.Write(body);
        }

        return output.ToArray();
    }

    /// <summary>The bytes of a string in the codec's form: i16 byte count, then UTF-8.</summary>
    public static byte[] String(string text)
    {
        var count = Encoding.UTF8.GetByteCount(text);
        var bytes = new byte[2 + count];
        BinaryPrimitives.WriteInt16BigEndian(bytes, (short)count);
        Encoding.UTF8.GetBytes(text, bytes.AsSpan(2));
        return bytes;
    }

    /// <summary>Reads a string in the codec's form at <paramref name="offset"/>; empty when it does not fit.</summary>
    public static string ReadString(ReadOnlySpan<byte> body, int offset)
    {
        if (body.Length < offset + 2)
        {
            return string.Empty;
        }

        int count = BinaryPrimitives.ReadInt16BigEndian(body[offset..]);
        if (count <= 0 || body.Length < offset + 2 + count)
        {
            return string.Empty;
        }

        return Encoding.UTF8.GetString(body.Slice(offset + 2, count));
    }
}
