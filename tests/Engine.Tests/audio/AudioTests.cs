/*
 * Tests audio sources, mixers and the WAV reader without real sound output. Sources play into a
 * recording device whose voices keep their settings, position and way of ending, so a test can
 * step the session by a chosen time and compare numbers. Mixer tests cover exposed parameters and
 * loading a group from packaged JSON. The WAV tests write a good file, then insert or patch bytes
 * at known header offsets.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// Voices keeps those that have ended as well, so Voices[0] can still be examined afterwards;
    /// Playing() gives only those still running.
    /// </summary>
    private RecordingAudioDevice Device => session.Host.Motion.Audio.Recording!;

    /// <summary>A mono clip of one second at 8000 Hz.</summary>
    private static AudioClip OneSecond(string name = "beep") => AudioClip.Create(name, 1, 8000, new short[8000]);

    [Fact]
    public void PlayStartsAVoiceWithTheSourcesSettings()
    {
        var mixer = new AudioMixer("Mixer");
        var group = new AudioMixerGroup("Shifter", mixer);
        var source = new SceneObject("snd").AddComponent<AudioSource>();
        source.Clip = OneSecond();
        source.Loop = true;
        source.Pitch = 0.5f;
        source.Volume = 0.8f;
        source.OutputGroup = group;

        source.Play();

        var voice = Assert.Single(Device.Voices);
        Assert.Equal(("beep", true, 0.5f, 0.8f), (voice.Clip.Name, voice.Loop, voice.Pitch, voice.Volume));
        Assert.Same(group, voice.Group);
        Assert.True(source.IsPlaying);

        // The voice is already running, so a change on the source has to reach it without another
        // Play.
        source.Pitch = 2f;
        Assert.Equal(2f, voice.Pitch);
    }

    [Fact]
    public void AVoiceWithoutLoopEndsAtItsClipsEndScaledByPitch()
    {
        var source = new SceneObject("snd").AddComponent<AudioSource>();
        source.Clip = OneSecond();
        source.Pitch = 2f;
        source.Play();

        // At pitch 2, 0.25 s of time moves 0.5 s through the clip. The second step reaches the end
        // at 1.0 s, and the voice ends by itself, which is why WasStopped stays false.
        session.Step(1, 0.25);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, Device.Voices[0].Position);
        session.Step(1, 0.25);
        Assert.False(source.IsPlaying);
        Assert.False(Device.Voices[0].WasStopped);
    }

    [Fact]
    public void ALoopingVoiceWrapsAndPitchZeroHoldsIt()
    {
        var source = new SceneObject("snd").AddComponent<AudioSource>();
        source.Clip = OneSecond();
        source.Loop = true;
        source.Play();

        // 5 × 0.25 = 1.25 s in a clip of one second: one wrap and 0.25 s into the next pass.
        session.Step(5, 0.25);
        var voice = Device.Voices[0];
        Assert.Equal((1, 0.25f), (voice.Loops, voice.Position));

        source.Pitch = 0f;
        // A whole second at pitch 0 moves nothing, yet the voice counts as playing, so a
        // standstill must not be taken for an end.
        session.Step(4, 0.25);
        Assert.Equal(0.25f, voice.Position);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void TimeScaleDoesNotSlowSound()
    {
        // Game time stands still at scale 0, so the voice has to advance by the unscaled length of
        // the step.
        GameTime.TimeScale = 0f;
        var source = new SceneObject("snd").AddComponent<AudioSource>();
        source.Clip = OneSecond();
        source.Play();
        session.Step(1, 0.5);
        Assert.Equal(0.5f, Device.Voices[0].Position);
    }

    [Fact]
    public void PlayingAgainStopsTheEarlierVoiceAndDestroyingTheSourceStopsIt()
    {
        var o = new SceneObject("snd");
        var source = o.AddComponent<AudioSource>();
        source.Clip = OneSecond();
        source.Play();
        source.Play();
        Assert.True(Device.Voices[0].WasStopped);
        Assert.Single(Device.Playing());

        SceneObject.DestroyNow(o);
        Assert.Empty(Device.Playing());
    }

    [Fact]
    public void DisablingStopsAndAMissingClipPlaysNothing()
    {
        var source = new SceneObject("snd").AddComponent<AudioSource>();
        source.Play();
        Assert.Empty(Device.Voices);
        Assert.Contains(session.Logged(LogKind.Warning), w => w.Contains("no clip"));

        source.Clip = OneSecond();
        source.Play();
        source.IsEnabled = false;
        Assert.True(Device.Voices[0].WasStopped);
        // Play on a disabled source adds no voice, so the single one is still the voice that
        // disabling stopped.
        source.Play();
        Assert.Single(Device.Voices);
    }

    [Fact]
    public void MixerParametersAreSetByNameOnlyWhenExposed()
    {
        var mixer = new AudioMixer("Mixer");
        mixer.Expose("ShifterPitch", 1f);

        Assert.True(mixer.SetFloat("ShifterPitch", 0.5f));
        Assert.True(mixer.GetFloat("ShifterPitch", out var v));
        Assert.Equal(0.5f, v);
        // Setting an unknown name must not create it, which the failing GetFloat below confirms.
        Assert.False(mixer.SetFloat("Other", 2f));
        Assert.False(mixer.GetFloat("Other", out _));
    }

    [Fact]
    public void MixerGroupLoadsFromThePackagedResourcesFolder()
    {
        Directory.CreateDirectory(PackagedResources.Folder);
        File.WriteAllText(Path.Combine(PackagedResources.Folder, "AudioMixerGroup.json"),
            AudioMixerGroup.ToJson("Mixer", "Shifter", new Dictionary<string, float> { ["ShifterPitch"] = 1f }));
        // Valid JSON with a string where a number belongs. Loading it gives null, as a missing
        // file does, but also logs an error with the resource name.
        File.WriteAllText(Path.Combine(PackagedResources.Folder, "Broken.json"), "{\"parameters\": {\"a\": \"x\"}}");

        var group = AudioMixerGroup.LoadPackaged("AudioMixerGroup");

        Assert.NotNull(group);
        Assert.Equal(("Shifter", "Mixer"), (group!.Name, group.Mixer.Name));
        Assert.True(group.Mixer.SetFloat("ShifterPitch", 2f));
        Assert.Null(AudioMixerGroup.LoadPackaged("Missing"));
        Assert.Null(AudioMixerGroup.LoadPackaged("Broken"));
        Assert.Contains(session.Logged(LogKind.Error), e => e.Contains("\"Broken\""));
    }

    [Fact]
    public void WavFilesRoundTripAndOddChunksAreSkipped()
    {
        short[] samples = [0, 1000, -1000, short.MaxValue, short.MinValue, 7];
        var wav = WavFile.Write(2, 22050, samples);
        var format = WavFile.Read(wav);
        // The data starts after the 44 header bytes and holds 6 samples × 2 bytes = 12. With two
        // channels a frame takes 4 bytes, hence 3 frames.
        Assert.Equal(new WavFormat(2, 22050, 16, 44, 12), format);
        Assert.Equal(3, format.Frames);
        // Samples take two bytes each, so offset 4 is the third one, -1000.
        Assert.Equal(-1000, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(format.DataOffset + 4)));

        // A list chunk of odd length (with its pad byte) before the data.
        var withList = new List<byte>(wav[..36]);
        withList.AddRange("LIST"u8.ToArray());
        // The size field says 3 and leaves out the pad byte. A reader that skipped only three
        // bytes would look for the data chunk one byte too early. The RIFF size in the copied
        // header is not raised either, so it cannot be what bounds the reading.
        withList.AddRange(new byte[] { 3, 0, 0, 0, 1, 2, 3, 0 });
        withList.AddRange(wav[36..]);
        Assert.Equal(3, WavFile.Read(withList.ToArray()).Frames);
    }

    public static TheoryData<string, byte[]> DamagedWavs()
    {
        var good = WavFile.Write(1, 8000, new short[4]);
        // Patches a fresh copy each time, so one case never carries the damage of another.
        byte[] Patch(int at, params byte[] bytes)
        {
            var copy = (byte[])good.Clone();
            bytes.CopyTo(copy, at);
            return copy;
        }

        // The offsets follow the plain 44-byte header: format tag at 20, channels at 22, bits per
        // sample at 34, data size at 40. The last is set to 65535 while only 8 bytes follow, and
        // cutting at 36 removes the data chunk altogether.
        return new TheoryData<string, byte[]>
        {
            { "not a RIFF", Patch(0, (byte)'X') },
            { "not PCM", Patch(20, 3, 0) },
            { "unsupported", Patch(22, 3, 0) },
            { "unsupported", Patch(34, 24, 0) },
            { "runs past", Patch(40, 0xFF, 0xFF, 0, 0) },
            { "no data", good[..36] },
            { "not a RIFF", [] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedWavs))]
    public void DamagedWavFilesAreRefusedWithAReason(string reason, byte[] wav)
    {
        var ex = Assert.Throws<FormatException>(() => WavFile.Read(wav));
        Assert.Contains(reason, ex.Message);
    }
}
