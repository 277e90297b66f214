/*
 * Parses and builds PCM WAV bytes in memory. Read walks the chunk list once, noting the format
 * fields and where the data lies, and mostly judges them after the walk, so the two chunks may
 * come in either order. The WavFormat it returns holds an offset and length into the caller's
 * bytes, not the samples, so those bytes must be kept. Write goes the other way, with a fixed
 * header, 16-bit samples only, and the same channel and rate limits as Read.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// The RIFF/WAVE files that sound clips are stored as: uncompressed PCM, 8 or 16 bits, 1 or 2 channels. Reading
/// checks every chunk against the bytes really there; chunks other than "fmt " and "data" are skipped.
/// </summary>
public static class WavFile
{
    /// <summary>The highest sample rate accepted.</summary>
    public const int MaxSampleRate = 384000;

    private const int RiffHeader = 12;
    private const int ChunkHeader = 8;
    private const int FormatChunkLength = 16;
    private const ushort PcmFormat = 1;

    /// <summary>The format of WAV bytes and where their samples lie; throws <see cref="FormatException"/> for bytes that are no such file.</summary>
    public static WavFormat Read(ReadOnlySpan<byte> wav)
    {
        // The length test comes first so the slices stay in range. The RIFF size at bytes 4 to 7
        // is not compared; the real length bounds the walk instead.
        if (wav.Length < RiffHeader || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
        {
            throw new FormatException("not a RIFF/WAVE file");
        }

        int channels = 0, sampleRate = 0, bits = 0, dataOffset = -1, dataLength = 0;
        var pos = RiffHeader;
        // Goes on only while a whole chunk header fits, so up to 7 stray bytes at the end are
        // ignored.
        while (pos <= wav.Length - ChunkHeader)
        {
            var id = wav.Slice(pos, 4);
            var length = BinaryPrimitives.ReadUInt32LittleEndian(wav[(pos + 4)..]);
            var body = pos + ChunkHeader;
            // Compared unsigned, before any cast: once past this, the length fits an int and the
            // body lies inside the span.
            if (length > (uint)(wav.Length - body))
            {
                throw new FormatException("chunk \"" + System.Text.Encoding.ASCII.GetString(id) + "\" of " + length + " bytes runs past the file's end");
            }

            if (id.SequenceEqual("fmt "u8))
            {
                if (length < FormatChunkLength)
                {
                    throw new FormatException("format chunk of " + length + " bytes is too short");
                }

                var format = BinaryPrimitives.ReadUInt16LittleEndian(wav[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(wav[(body + 2)..]);
                // Capped so a rate above int.MaxValue cannot turn negative in the cast; the range
                // check below then rejects it.
                sampleRate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(wav[(body + 4)..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(wav[(body + 14)..]);
                if (format != PcmFormat)
                {
                    throw new FormatException("format " + format + " is not PCM");
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A later data chunk replaces an earlier one.
                dataOffset = body;
                dataLength = (int)length;
            }

            // Chunks are padded to even length: a 5-byte body at 44 puts the next header at 50,
            // not 49.
            pos = body + (int)length + (int)(length & 1);
        }

        if (channels == 0 && sampleRate == 0 && bits == 0)
        {
            throw new FormatException("no format chunk");
        }

        if (channels is < 1 or > 2 || bits is not (8 or 16) || sampleRate < 1 || sampleRate > MaxSampleRate)
        {
            throw new FormatException("unsupported PCM: " + channels + " channels, " + bits + " bits, " + sampleRate + " Hz");
        }

        if (dataOffset < 0)
        {
            throw new FormatException("no data chunk");
        }

        // The checks above keep this between 1 and 4, never zero. A partial last frame is cut off:
        // 10 data bytes of 16-bit stereo, at 4 a frame, give 8.
        var frameBytes = channels * bits / 8;
        return new WavFormat(channels, sampleRate, bits, dataOffset, dataLength - (dataLength % frameBytes));
    }

    /// <summary>A 16-bit PCM file of interleaved samples (frames of <paramref name="channels"/> samples).</summary>
    public static byte[] Write(int channels, int sampleRate, ReadOnlySpan<short> samples)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, MaxSampleRate);
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException(samples.Length + " samples do not make whole frames of " + channels + " channels", nameof(samples));
        }

        var dataLength = samples.Length * 2;
        var bytes = new byte[RiffHeader + ChunkHeader + FormatChunkLength + ChunkHeader + dataLength];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // Counts what follows this field: 3 stereo frames make 12 data bytes, a 56-byte file and
        // 48 here.
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(bytes.Length - 8));
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], FormatChunkLength);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], PcmFormat);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)sampleRate);
        // Bytes per second, 176400 for 44100 Hz stereo; the limits above keep the product within
        // an int.
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataLength);
        // Samples follow the 44 header bytes, little-endian whatever the machine's own byte order.
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + (i * 2))..], samples[i]);
        }

        return bytes;
    }
}

/// <summary>The format of a PCM WAV file and the place of its samples inside it.</summary>
public readonly record struct WavFormat(int Channels, int SampleRate, int BitsPerSample, int DataOffset, int DataLength)
{
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => DataLength / (Channels * BitsPerSample / 8);

    /// <summary>Length in seconds.</summary>
    public float Seconds => (float)Frames / SampleRate;
}
