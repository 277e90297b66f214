namespace Engine;

/// <summary>
/// A silent audio device that keeps a record of every voice it was asked to play. Voices advance by the frame's real
/// seconds times their pitch; one that does not loop ends at its clip's end, one that loops wraps round. The
/// headless host uses it, and so does the desktop when no sound output opens.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly List<RecordedVoice> voices = new();

    /// <summary>Every voice started, in order, ended ones included.</summary>
    public IReadOnlyList<RecordedVoice> Voices => voices;

    /// <summary>The voices still playing.</summary>
    public List<RecordedVoice> Playing()
    {
        var list = new List<RecordedVoice>();
        foreach (var v in voices)
        {
            if (v.IsPlaying)
            {
                list.Add(v);
            }
        }

        return list;
    }

    public int Play(AudioClip clip, VoiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = new RecordedVoice(voices.Count + 1, clip, settings);
        voices.Add(voice);
        return voice.Id;
    }

    public void Stop(int voice)
    {
        var v = Find(voice);
        if (v is { IsPlaying: true })
        {
            v.IsPlaying = false;
            v.WasStopped = true;
        }
    }

    public bool IsPlaying(int voice) => Find(voice)?.IsPlaying ?? false;

    public void SetPitch(int voice, float pitch)
    {
        if (Find(voice) is { } v)
        {
            v.Pitch = pitch;
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (Find(voice) is { } v)
        {
            v.Volume = volume;
        }
    }

    public void Update(float realSeconds)
    {
        foreach (var v in voices)
        {
            if (!v.IsPlaying || v.Pitch <= 0f)
            {
                continue;
            }

            var length = v.Clip.Length;
            var position = v.Position + (realSeconds * v.Pitch);
            if (position < length)
            {
                v.Position = position;
            }
            else if (!v.Loop || length <= 0f)
            {
                v.Position = length;
                v.IsPlaying = false;
            }
            else
            {
                v.Loops += (int)(position / length);
                v.Position = position % length;
            }
        }
    }

    public void Shutdown()
    {
        foreach (var v in voices)
        {
            Stop(v.Id);
        }
    }

    private RecordedVoice? Find(int voice) => voice >= 1 && voice <= voices.Count ? voices[voice - 1] : null;
}
