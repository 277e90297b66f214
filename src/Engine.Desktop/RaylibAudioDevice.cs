using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The desktop's sound output through raylib. A voice that does not loop is a raylib sound made for that play; a
/// looping voice is a music stream over a native copy of the clip's WAV file, refilled every frame, which raylib
/// loops on its own. Pitch 0 pauses a voice and a later pitch above 0 resumes it. Mixer groups are not applied to
/// the signal: the group is kept with the voice. Main thread only.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> ended = new();
    private int lastId;

    private RaylibAudioDevice()
    {
    }

    /// <summary>Opens the default sound output; null (with the reason) when the machine has none.</summary>
    public static RaylibAudioDevice? TryOpen(out string error)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            error = "no sound output could be opened";
            return null;
        }

        error = string.Empty;
        return new RaylibAudioDevice();
    }

    public int Play(AudioClip clip, VoiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = settings.Loop ? OpenMusic(clip) : OpenSound(clip);
        if (voice == null)
        {
            EngineLog.Error("sound \"" + clip.Name + "\" could not be opened for playing");
            return 0;
        }

        var id = ++lastId;
        voices[id] = voice;
        SetVolume(voice, settings.Volume);
        if (voice.IsMusic)
        {
            Raylib.PlayMusicStream(voice.Music);
        }
        else
        {
            Raylib.PlaySound(voice.Sound);
        }

        SetPitch(id, settings.Pitch);
        return id;
    }

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v))
        {
            Close(v);
        }
    }

    public bool IsPlaying(int voice) => voices.ContainsKey(voice);

    public void SetPitch(int voice, float pitch)
    {
        if (!voices.TryGetValue(voice, out var v))
        {
            return;
        }

        var hold = !(pitch > 0f);
        if (hold != v.Held)
        {
            v.Held = hold;
            if (v.IsMusic)
            {
                if (hold)
                {
                    Raylib.PauseMusicStream(v.Music);
                }
                else
                {
                    Raylib.ResumeMusicStream(v.Music);
                }
            }
            else if (hold)
            {
                Raylib.PauseSound(v.Sound);
            }
            else
            {
                Raylib.ResumeSound(v.Sound);
            }
        }

        if (!hold)
        {
            if (v.IsMusic)
            {
                Raylib.SetMusicPitch(v.Music, pitch);
            }
            else
            {
                Raylib.SetSoundPitch(v.Sound, pitch);
            }
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            SetVolume(v, volume);
        }
    }

    public void Update(float realSeconds)
    {
        ended.Clear();
        foreach (var (id, v) in voices)
        {
            if (v.IsMusic)
            {
                Raylib.UpdateMusicStream(v.Music);
            }
            else if (!v.Held && !Raylib.IsSoundPlaying(v.Sound))
            {
                ended.Add(id);
            }
        }

        foreach (var id in ended)
        {
            Stop(id);
        }
    }

    public void Shutdown()
    {
        foreach (var v in voices.Values)
        {
            Close(v);
        }

        voices.Clear();
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
        }
    }

    private static Voice? OpenSound(AudioClip clip)
    {
        var wave = Raylib.LoadWaveFromMemory(".wav", clip.WavBytes.ToArray());
        if (!Raylib.IsWaveValid(wave))
        {
            return null;
        }

        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return Raylib.IsSoundValid(sound) ? new Voice { Sound = sound } : null;
    }

    private static Voice? OpenMusic(AudioClip clip)
    {
        // The stream decodes from this memory while it plays, so it must not move or go away before the stream does.
        var bytes = clip.WavBytes;
        var data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(data, bytes.Length));
        Music music;
        fixed (byte* ext = ".wav\0"u8)
        {
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, data, bytes.Length);
        }

        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(data);
            return null;
        }

        music.Looping = true;
        return new Voice { IsMusic = true, Music = music, Data = data };
    }

    private static void SetVolume(Voice v, float volume)
    {
        if (v.IsMusic)
        {
            Raylib.SetMusicVolume(v.Music, volume);
        }
        else
        {
            Raylib.SetSoundVolume(v.Sound, volume);
        }
    }

    private static void Close(Voice v)
    {
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            NativeMemory.Free(v.Data);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSound(v.Sound);
        }
    }

    private sealed class Voice
    {
        public bool IsMusic;
        public Sound Sound;
        public Music Music;
        public byte* Data;
        public bool Held;
    }
}
