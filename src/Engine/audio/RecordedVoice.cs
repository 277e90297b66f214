namespace Engine;

/// <summary>One voice that the <see cref="RecordingAudioDevice"/> started, as tests read it.</summary>
public sealed class RecordedVoice
{
    internal RecordedVoice(int id, AudioClip clip, VoiceSettings settings)
    {
        Id = id;
        Clip = clip;
        Loop = settings.Loop;
        Pitch = settings.Pitch;
        Volume = settings.Volume;
        Group = settings.Group;
        IsPlaying = true;
    }

    public int Id { get; }

    public AudioClip Clip { get; }

    public bool Loop { get; }

    /// <summary>The pitch now.</summary>
    public float Pitch { get; internal set; }

    /// <summary>The volume now.</summary>
    public float Volume { get; internal set; }

    /// <summary>The mixer group it was routed to, or null.</summary>
    public AudioMixerGroup? Group { get; }

    /// <summary>Seconds into the clip.</summary>
    public float Position { get; internal set; }

    /// <summary>Times a looping voice came back to its start.</summary>
    public int Loops { get; internal set; }

    public bool IsPlaying { get; internal set; }

    /// <summary>True when it was stopped rather than running to its end.</summary>
    public bool WasStopped { get; internal set; }
}
