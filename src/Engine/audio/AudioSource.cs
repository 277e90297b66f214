namespace Engine;

/// <summary>
/// Plays a clip on the running host's audio device: <see cref="Clip"/>, <see cref="Loop"/>, <see cref="Pitch"/>,
/// <see cref="Volume"/> and the mixer group it is routed to, then <see cref="Play"/>. Pitch and volume follow at once
/// while it plays; the loop flag and the group are taken when play starts. It stops when disabled or destroyed.
/// Main thread only.
/// </summary>
public sealed class AudioSource : Component
{
    private float pitch = 1f;
    private float volume = 1f;
    private int voice;
    private IAudioDevice? playingOn;

    /// <summary>The clip <see cref="Play"/> starts.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Start again from the beginning at the end.</summary>
    public bool Loop { get; set; }

    /// <summary>The speed factor: 1 normal, 2 twice as fast and an octave higher; 0 holds the sound.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = float.IsFinite(value) ? value : 1f;
            if (IsPlaying)
            {
                playingOn!.SetPitch(voice, pitch);
            }
        }
    }

    /// <summary>Loudness from 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (IsPlaying)
            {
                playingOn!.SetVolume(voice, volume);
            }
        }
    }

    /// <summary>The mixer group the output goes to; null plays straight to the output.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>True while the last play goes on.</summary>
    public bool IsPlaying => voice != 0 && playingOn != null && playingOn.IsPlaying(voice);

    /// <summary>Starts the clip from its beginning (an earlier play of this source stops). Without a clip, or disabled, nothing plays.</summary>
    public void Play()
    {
        Stop();
        var clip = Clip;
        if (!clip)
        {
            EngineLog.Warning("audio source \"" + Name + "\" has no clip to play");
            return;
        }

        var audio = EngineHost.Current?.Motion.Audio;
        if (audio == null || !IsActiveAndEnabled)
        {
            return;
        }

        playingOn = audio.Device;
        voice = playingOn.Play(clip!, new VoiceSettings(Loop, pitch, volume, OutputGroup ? OutputGroup : null));
    }

    /// <summary>Stops the sound.</summary>
    public void Stop()
    {
        if (voice != 0 && playingOn != null)
        {
            playingOn.Stop(voice);
        }

        voice = 0;
        playingOn = null;
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();
}
