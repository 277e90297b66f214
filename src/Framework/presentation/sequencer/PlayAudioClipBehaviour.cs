using Base;
using Base.Resource;
using Engine;

/// <summary>
/// Plays the sound resource <see cref="audioResName"/> on a temporary object "playable_snd" from the clip's start
/// to its pause, at the engine's time scale as pitch, routed through the shared mixer group when the pitch is
/// changed. Each play holds at most one reference of the sound's bundle and gives it back at its pause; a play that
/// starts again before its pause first ends the earlier sound. Main thread only.
/// </summary>
public sealed class PlayAudioClipBehaviour : ClipBehaviour
{
    /// <summary>The name of the temporary sound object.</summary>
    public const string SoundObjectName = "playable_snd";

    /// <summary>The packaged mixer group the pitched sounds go through.</summary>
    public const string MixerGroupPath = "AudioMixerGroup";

    /// <summary>The mixer parameter that undoes the pitch change of a pitched sound.</summary>
    public const string ShifterPitch = "ShifterPitch";

    internal const string MixerMissingText = "Resources 目录下找不到 AudioMixerGroup";

    /// <summary>Whether clip sounds play at all; read at each clip start. The game switches all clip sounds with it.</summary>
    public static bool SoundEnable = true;

    /// <summary>The shared mixer group, loaded once.</summary>
    public static AudioMixerGroup? amg;

    public bool loop;
    public string audioResName = string.Empty;

    /// <summary>A play was started and not yet paused.</summary>
    public bool loaded;

    /// <summary>The temporary sound object of the current play.</summary>
    public SceneObject? sndObj;

    // Whether the current play holds a bundle reference, so that the pause returns exactly what was taken.
    private bool holdsRef;

    /// <summary>Routes a pitched source through the shared mixer group and sets its shifter to undo the pitch (1 / pitch, kept within 0.5 to 2).</summary>
    public static void SetAudioMixer(AudioSource? source)
    {
        if (source == null || !(source.Pitch > 0f) || source.Pitch == 1f)
        {
            return;
        }

        amg ??= AudioMixerGroup.LoadPackaged(MixerGroupPath);
        if (amg == null)
        {
            Debuger.Err(MixerMissingText);
            return;
        }

        amg.Mixer.SetFloat(ShifterPitch, Math.Clamp(1f / source.Pitch, 0.5f, 2f));
        source.OutputGroup = amg;
    }

    public override void OnBehaviourPlay(ClipFrameInfo info)
    {
        if (!SoundEnable)
        {
            return;
        }

        End();
        loaded = true;
        var res = ResManager.Singleton;
        var clip = res.LoadObjSync(audioResName, audioResName, typeof(AudioClip)) as AudioClip;
        holdsRef = clip != null;
        if (clip == null)
        {
            return;
        }

        sndObj = new SceneObject(SoundObjectName);
        var source = sndObj.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Pitch = GameTime.TimeScale;
        SetAudioMixer(source);
        source.Play();
    }

    public override void OnBehaviourPause(ClipFrameInfo info)
    {
        if (loaded)
        {
            End();
        }
    }

    private void End()
    {
        if (!loaded)
        {
            return;
        }

        loaded = false;
        if (holdsRef)
        {
            holdsRef = false;
            ResManager.Singleton.ReturnObj(audioResName);
        }

        SceneObject.DestroyNow(sndObj);
        sndObj = null;
    }

    internal static void ResetForTests()
    {
        SoundEnable = true;
        amg = null;
    }
}
