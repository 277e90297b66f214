using Engine;

namespace ContentBuilder;

/// <summary>Makes small sounds as 16-bit mono PCM WAV files (what bundles store for a sound clip).</summary>
public static class SoundWriter
{
    /// <summary>The sample rate of generated sounds.</summary>
    public const int DefaultSampleRate = 22050;

    /// <summary>Seconds of fade at each end of a tone, so it starts and stops without a click.</summary>
    public const double FadeSeconds = 0.005;

    /// <summary>A sine tone of a frequency (Hz), a length (seconds) and a loudness (0 to 1).</summary>
    public static byte[] Tone(double frequency, double seconds, double loudness = 0.5, int sampleRate = DefaultSampleRate)
    {
        if (!(frequency > 0) || !(seconds >= 0) || seconds > 60 || !(loudness is >= 0 and <= 1))
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), "a tone needs a frequency above 0, 0 to 60 seconds and a loudness of 0 to 1");
        }

        var frames = (int)Math.Round(seconds * sampleRate);
        var fade = Math.Max(1, (int)(FadeSeconds * sampleRate));
        var samples = new short[frames];
        for (var i = 0; i < frames; i++)
        {
            var envelope = Math.Min(1.0, Math.Min(i, frames - 1 - i) / (double)fade);
            samples[i] = (short)Math.Round(short.MaxValue * loudness * envelope * Math.Sin(2 * Math.PI * frequency * i / sampleRate));
        }

        return WavFile.Write(1, sampleRate, samples);
    }

    /// <summary>Silence of a length in seconds.</summary>
    public static byte[] Silence(double seconds, int sampleRate = DefaultSampleRate) =>
        WavFile.Write(1, sampleRate, new short[(int)Math.Round(Math.Clamp(seconds, 0, 60) * sampleRate)]);
}
