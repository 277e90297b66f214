namespace Engine;

/// <summary>
/// A sound: PCM samples kept as the WAV file they came in (bundles store exactly those bytes), with their format.
/// Audio devices play it from <see cref="WavBytes"/>.
/// </summary>
public sealed class AudioClip : Asset
{
    private readonly byte[] wav;

    private AudioClip(string name, byte[] wav, WavFormat format)
        : base(name)
    {
        this.wav = wav;
        Format = format;
    }

    public override AssetKind Kind => AssetKind.AudioClip;

    /// <summary>The format of the samples.</summary>
    public WavFormat Format { get; }

    /// <summary>Channels: 1 or 2.</summary>
    public int Channels => Format.Channels;

    public int SampleRate => Format.SampleRate;

    /// <summary>Sample frames.</summary>
    public int Frames => Format.Frames;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Format.Seconds;

    /// <summary>The whole WAV file, without a copy.</summary>
    public ReadOnlySpan<byte> WavBytes => wav;

    /// <summary>A clip over a copy of WAV bytes; throws <see cref="FormatException"/> when they are not a PCM WAV file.</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav)
    {
        var format = WavFile.Read(wav);
        return new AudioClip(name, wav.ToArray(), format);
    }

    /// <summary>A clip of 16-bit interleaved samples.</summary>
    public static AudioClip Create(string name, int channels, int sampleRate, ReadOnlySpan<short> samples)
    {
        var bytes = WavFile.Write(channels, sampleRate, samples);
        return new AudioClip(name, bytes, WavFile.Read(bytes));
    }
}
