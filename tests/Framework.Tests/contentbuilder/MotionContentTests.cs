/*
 * Checks authored sound on the sample level and then a whole sequence in motion. The second test
 * writes an animation, a tone and a timeline into one bundle, loads them back and advances the
 * session in quarter seconds, comparing the scene and the recorded voices with values worked out
 * by hand. PlayClip and SoundClip are the timeline clips made for it: each hands its field to a
 * behaviour that acts on the owner object when the clip starts.
 */
using System.Numerics;
using ContentBuilder;
using Engine;

namespace Framework.Tests.ContentBuilding;

/// <summary>Sounds, animation clips and sequences authored by the content builder, read back from a bundle and played.</summary>
public sealed class MotionContentTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void AToneIsAMonoWavOfTheAskedLengthThatStartsAndEndsSilent()
    {
        var wav = SoundWriter.Tone(440, 0.5, 0.5, 8000);
        var clip = AudioClip.FromWav("tone", wav);
        // Half a second at 8000 samples a second makes 4000 frames.
        Assert.Equal((1, 8000, 4000), (clip.Channels, clip.SampleRate, clip.Frames));
        var data = clip.WavBytes[clip.Format.DataOffset..];
        Assert.Equal(0, BitConverter.ToInt16(data[..2]));
        Assert.Equal(0, BitConverter.ToInt16(data[^2..]));
        var peak = 0;
        for (var i = 0; i < data.Length; i += 2)
        {
            // The sample is widened to int first because Math.Abs on a short throws for -32768.
            peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(data.Slice(i, 2))));
        }

        // Volume 0.5 of the 16-bit maximum 32767 is about 16383; the lower bound leaves room for
        // samples that miss the crest of the wave.
        Assert.InRange(peak, 16000, 16384);
        Assert.Equal(8000, AudioClip.FromWav("s", SoundWriter.Silence(1, 8000)).Frames);
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundWriter.Tone(0, 1));
    }

    [Fact]
    public void AnAuthoredSequencePlaysItsAnimationAndSoundFromABundle()
    {
        // The first argument of a track is the path below the animated object: "body" moves the
        // child, and the empty path turns the actor itself.
        var move = new AnimationWriter("hop", 1f)
            .Position("body", (0f, Vector3.Zero), (1f, new Vector3(0, 2, 0)))
            .Rotation("", (0f, Vector3.Zero), (1f, new Vector3(0, 90, 0)))
            .Build();
        var sequence = new SequenceWriter("show")
            .Track("motion").Clip("hop", 0, 1, new PlayClip { state = "hop" })
            .Track("sound").Clip("beep", 0.5, 0.5, new SoundClip { sound = AudioClip.FromWav("beep", SoundWriter.Tone(880, 0.25)) })
            .Build();
        var bytes = new BundleWriter("motion")
            .AddAudioClip("beep", SoundWriter.Tone(880, 0.25))
            .AddAnimationSet("moves", [move])
            .AddTimeline(sequence)
            .ToArray();
        var bundle = Bundle.LoadFromMemory(bytes)!;

        var actor = new SceneObject("actor");
        var body = new SceneObject("body");
        // The child's name and its place directly under the actor are what the "body" track needs
        // to find it.
        body.Transform.SetParent(actor.Transform, false);
        actor.AddComponent<AnimationPlayer>().AddClips(bundle.LoadAsset<AnimationSet>("moves")!);
        var player = actor.AddComponent<TimelinePlayer>();
        player.Timeline = bundle.LoadAsset<Timeline>("show");
        player.Play();

        // At 0.25 s the hop has covered a quarter of its 2 units, so the height is 0.5, and the
        // beep, due at 0.5 s, must not sound yet.
        session.Step(1, 0.25);
        Assert.Equal(new Vector3(0, 0.5f, 0), body.Transform.LocalPosition);
        Assert.Empty(session.Engine.Host.Motion.Audio.Recording!.Voices);
        session.Step(1, 0.25);
        var voice = Assert.Single(session.Engine.Host.Motion.Audio.Recording!.Voices);
        Assert.Equal("beep", voice.Clip.Name);
        // Two more steps reach 1 s, the end of both tracks: the full height, the full quarter turn
        // and a player that has stopped by itself.
        session.Step(2, 0.25);
        Assert.Equal(new Vector3(0, 2, 0), body.Transform.LocalPosition);
        Assert.Equal(90f, actor.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(PlayerState.Stopped, player.State);
    }

    public sealed class PlayClip : ClipAsset
    {
        public string state = string.Empty;

        public override IClipBehaviour? CreateBehaviour(IExposedResolver resolver, SceneObject owner) => new Behaviour(state, owner);

        private sealed class Behaviour(string state, SceneObject owner) : ClipBehaviour
        {
            /// <summary>
            /// Without an AnimationPlayer on the owner this does nothing and reports nothing, so
            /// the actor must be given one before the timeline plays.
            /// </summary>
            public override void OnBehaviourPlay(ClipFrameInfo info) => owner.GetComponent<AnimationPlayer>()?.Play(state);
        }
    }

    public sealed class SoundClip : ClipAsset
    {
        public AudioClip? sound;

        public override IClipBehaviour? CreateBehaviour(IExposedResolver resolver, SceneObject owner) => new Behaviour(sound, owner);

        private sealed class Behaviour(AudioClip? sound, SceneObject owner) : ClipBehaviour
        {
            public override void OnBehaviourPlay(ClipFrameInfo info)
            {
                // An existing source is reused, so playing the clip again swaps its sound and does
                // not pile up components.
                var source = owner.GetComponent<AudioSource>() ?? owner.AddComponent<AudioSource>();
                source.Clip = sound;
                source.Play();
            }
        }
    }
}
