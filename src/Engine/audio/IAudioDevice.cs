namespace Engine;

/// <summary>
/// What the audio side needs from a sound output: start a voice of a clip, stop it, ask whether it still plays,
/// change its pitch and volume, and a per-frame update (streams refill, ended voices are released). Voices are
/// numbered from 1; 0 means "not playing". Main thread only.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Starts a voice; returns its number, or 0 when it could not start.</summary>
    int Play(AudioClip clip, VoiceSettings settings);

    /// <summary>Stops a voice and releases it; an unknown number is ignored.</summary>
    void Stop(int voice);

    /// <summary>True while a voice plays (a held voice at pitch 0 still counts).</summary>
    bool IsPlaying(int voice);

    void SetPitch(int voice, float pitch);

    void SetVolume(int voice, float volume);

    /// <summary>Called once per frame with the frame's real seconds.</summary>
    void Update(float realSeconds);

    /// <summary>Stops every voice and releases the output.</summary>
    void Shutdown();
}
