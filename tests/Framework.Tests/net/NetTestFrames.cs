using System.Buffers.Binary;
using Base.Net;
using DemoServices;

namespace Framework.Tests.Net;

/// <summary>Server frames and damaged archives built in code for the codec and channel tests.</summary>
internal static class NetTestFrames
{
    private const uint LocalHeaderSignature = 0x04034B50;
    private const uint CentralHeaderSignature = 0x02014B50;

    /// <summary>Bytes 0, 1, 2, … of the given length, offset by a seed so neighbouring bodies differ.</summary>
    public static byte[] Pattern(int length, int seed = 0)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
        {
            bytes[i] = (byte)(i * 7 + seed);
        }

        return bytes;
    }

    /// <summary>Bytes that deflate cannot shrink, so the archive is about as long as the body.</summary>
    public static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static byte[] Concat(params byte[][] parts)
    {
        var all = new byte[parts.Sum(p => p.Length)];
        var at = 0;
        foreach (var part in parts)
        {
            part.CopyTo(all, at);
            at += part.Length;
        }

        return all;
    }

    /// <summary>The body bytes of a record, as many as it says it has.</summary>
    public static byte[] Body(RMessage record) => record.ByteContent is null ? [] : record.ByteContent.AsSpan(0, record.BodyLength).ToArray();

    /// <summary>A damaged archive of the named kind around <paramref name="body"/>.</summary>
    public static byte[] DamagedArchive(string kind, byte[] body)
    {
        var archive = ServerFrames.Zip(body);
        switch (kind)
        {
            case "truncated":
                return archive[..(archive.Length / 2)];
            case "not an archive":
                return Pattern(archive.Length, 1);
            case "no entry":
                return EmptyArchive();
            case "declared above the cap":
                SetDeclaredSize(archive, MessageCoder.MaxFrameLength + 1);
                return archive;
            case "declared shorter than its data":
                SetDeclaredSize(archive, body.Length - 10);
                return archive;
            case "declared longer than its data":
                SetDeclaredSize(archive, body.Length + 10);
                return archive;
            case "crc wrong":
                PatchBoth(archive, 14, 16, static (a, at) => a[at] ^= 0x5A);
                return archive;
            case "compressed data damaged":
                for (var i = 40; i < 60; i++)
                {
                    archive[i] ^= 0xFF;
                }

                return archive;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    private static byte[] EmptyArchive()
    {
        using var output = new MemoryStream();
        using (new System.IO.Compression.ZipArchive(output, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
        }

        return output.ToArray();
    }

    /// <summary>Writes the uncompressed size into the entry's local and central headers.</summary>
    public static void SetDeclaredSize(byte[] archive, int size) =>
        PatchBoth(archive, 22, 24, (a, at) => BinaryPrimitives.WriteInt32LittleEndian(a.AsSpan(at), size));

    private static void PatchBoth(byte[] archive, int localOffset, int centralOffset, Action<byte[], int> patch)
    {
        var patched = 0;
        for (var i = 0; i + 4 <= archive.Length; i++)
        {
            var signature = BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(i));
            if (signature == LocalHeaderSignature)
            {
                patch(archive, i + localOffset);
                patched++;
            }
            else if (signature == CentralHeaderSignature)
            {
                patch(archive, i + centralOffset);
                patched++;
            }
        }

        if (patched != 2)
        {
            throw new InvalidOperationException("expected one local and one central header, found " + patched);
        }
    }
}
