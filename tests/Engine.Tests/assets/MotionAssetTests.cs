/*
 * Checks that sounds, animation sets and timelines survive being written into a bundle and read
 * back, and that bad content gives a placeholder clip or a logged error. Valid content goes
 * through the typed Add methods of BundleWriter; content those would not produce is built by hand
 * with PayloadWriter and WriteClip, then added under an asset kind. The damaged cases patch
 * encoded bytes at computed offsets, so they depend on the order and size of the encoded fields.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Tests.Sequencing;

namespace Engine.Tests.Assets;

public sealed class MotionAssetTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// Covers a nested path with two rotation keys, and an empty path with a single scale key that
    /// does not start at zero. DamagedPayloads encodes this clip too: changing its name or the
    /// first path moves the offsets patched there.
    /// </summary>
    private static readonly AnimationClip Wave = new("wave", 1.5f, AnimationWrap.Loop,
    [
        new TransformCurve("arm/hand", CurveProperty.Rotation, [Keyframe.At(0, Quaternion.Identity), Keyframe.At(1.5f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f))]),
        new TransformCurve("", CurveProperty.Scale, [Keyframe.At(0.5f, new Vector3(1, 2, 3))]),
    ]);

    [Fact]
    public void SoundsAnimationSetsAndSequencesRoundTripThroughABundle()
    {
        var wav = WavFile.Write(1, 8000, [1, 2, 3, 4]);
        // The values are chosen to expose a lost or narrowed field: 300 does not fit a byte, 1L <<
        // 40 does not fit 32 bits, and 1.0 / 3 changes if it passes through a float.
        var clip = new RecordingClip
        {
            label = "all",
            flag = true,
            count = -7,
            small = 300,
            big = 1L << 40,
            amount = 0.25f,
            precise = 1.0 / 3,
            center = new Vector2(0.5f, 0.25f),
            offset = new Vector3(1, 2, -3),
            tint = new Color(0.1f, 0.2f, 0.3f, 0.4f),
            path = [new Vector3(1, 0, 0), new Vector3(2, 0, 1)],
            points = [new Vector3(5, 5, 5)],
            ease = Ease.InQuart,
            node = new ExposedReference("hero"),
            texture = new Texture(1, 1, "dirt"),
        };
        var timeline = new Timeline("skill", [
            new TimelineTrack("fx", [new TimelineClip("one", 0.5, 2.25, clip)]),
            new TimelineTrack("off", [], muted: true),
        ]);
        var bytes = new BundleWriter("motion")
            .AddTexture("dirt", 1, 1, new byte[4])
            .AddAudioClip("beep", wav)
            .AddAnimationSet("moves", [Wave])
            .AddTimeline(timeline)
            .ToArray();

        var bundle = Bundle.LoadFromMemory(bytes)!;

        var sound = bundle.LoadAsset<AudioClip>("beep")!;
        Assert.Equal((1, 8000, 4), (sound.Channels, sound.SampleRate, sound.Frames));
        Assert.Equal(wav, sound.WavBytes.ToArray());

        var set = bundle.LoadAsset<AnimationSet>("moves")!;
        var wave = Assert.Single(set.Clips);
        Assert.Equal(("wave", 1.5f, AnimationWrap.Loop, 2), (wave.Name, wave.Length, wave.Wrap, wave.Curves.Count));
        Assert.Equal(("arm/hand", CurveProperty.Rotation), (wave.Curves[0].Path, wave.Curves[0].Property));
        Assert.Equal(Wave.Curves[0].Keys.ToArray(), wave.Curves[0].Keys.ToArray());
        Assert.Equal(Wave.Curves[1].Keys.ToArray(), wave.Curves[1].Keys.ToArray());
        Assert.Same(wave, set.Find("wave"));

        var read = bundle.LoadAsset<Timeline>("skill")!;
        // The end of the last clip, 0.5 + 2.25 = 2.75; the empty muted track adds nothing.
        Assert.Equal(2.75, read.Duration);
        Assert.Equal(("fx", false, "off", true), (read.Tracks[0].Name, read.Tracks[0].Muted, read.Tracks[1].Name, read.Tracks[1].Muted));
        var one = Assert.Single(read.Tracks[0].Clips);
        Assert.Equal(("one", 0.5, 2.25), (one.Name, one.Start, one.Duration));
        var r = Assert.IsType<RecordingClip>(one.Asset);
        Assert.Equal((clip.label, clip.flag, clip.count, clip.small, clip.big, clip.amount, clip.precise), (r.label, r.flag, r.count, r.small, r.big, r.amount, r.precise));
        Assert.Equal((clip.center, clip.offset, clip.tint, clip.ease, clip.node), (r.center, r.offset, r.tint, r.ease, r.node));
        Assert.Equal(clip.path, r.path);
        Assert.Equal(clip.points, r.points);
        // The clip was written with a separate Texture object also called "dirt". Reading gives
        // the bundle's own instance, so the clip stores a reference to an asset and not a texture
        // of its own.
        Assert.Same(bundle.LoadAsset<Texture>("dirt"), r.texture);
        Assert.Null(r.Log);
        Assert.Empty(session.Logged(LogKind.Warning));
    }

    [Fact]
    public void AnUnknownClipTypeBecomesAMissingClipAndAStrayFieldIsSkipped()
    {
        // Written by hand in the order the reader expects: the leading format number, one track,
        // its name and muted flag, then the number of clips. That number must match the WriteClip
        // calls that follow.
        var payload = new PayloadWriter();
        payload.U16(1);
        payload.U16(1);
        payload.Text("t");
        payload.Bool(false);
        payload.U16(2);
        WriteClip(payload, "Nowhere.Clip", ("x", 3, 1.5f));
        // Neither field fits the type: count holds a whole number but is given the float 2.5, and
        // absent does not exist. Each is skipped with a warning, count keeps its default 0, and
        // the rest of the clip still loads.
        WriteClip(payload, typeof(RecordingClip).FullName!, ("count", 3, 2.5f), ("absent", 3, 1f));
        var bundle = Bundle.LoadFromMemory(new BundleWriter("b").Add("seq", AssetKind.Timeline, payload.ToArray()).ToArray())!;

        var timeline = bundle.LoadAsset<Timeline>("seq")!;

        var missing = Assert.IsType<MissingClip>(timeline.Tracks[0].Clips[0].Asset);
        Assert.Equal("Nowhere.Clip", missing.TypeName);
        Assert.Equal(0, Assert.IsType<RecordingClip>(timeline.Tracks[0].Clips[1].Asset).count);
        Assert.Contains(session.Logged(LogKind.Error), e => e.Contains("\"Nowhere.Clip\" is not known"));
        Assert.Equal(2, session.Logged(LogKind.Warning).Count(w => w.Contains("is skipped")));
    }

    [Fact]
    public void AClipAuthoredByTypeNameIsReadAsThatTypeAndAnUnknownOneKeepsItsFieldsThroughAnotherWrite()
    {
        // A MissingClip can also be used for authoring: it carries a type name and loose fields.
        // The first names a type that reading can resolve, so it comes back as a RecordingClip;
        // the second stays a MissingClip with its fields.
        var timeline = new Timeline("seq", [
            new TimelineTrack("t", [
                new TimelineClip("known", 0, 1, new MissingClip(typeof(RecordingClip).FullName!, ("label", "authored"), ("count", 4), ("offset", new Vector3(1, 2, 3)), ("path", new[] { Vector3.UnitX }))),
                new TimelineClip("unknown", 1, 1, new MissingClip("Game.StrikeClip", ("target", "Battle/Enemy0"), ("power", 1.5f))),
            ]),
        ]);

        var read = Bundle.LoadFromMemory(new BundleWriter("b").AddTimeline(timeline).ToArray())!.LoadAsset<Timeline>("seq")!;
        var known = Assert.IsType<RecordingClip>(read.Tracks[0].Clips[0].Asset);
        Assert.Equal(("authored", 4, new Vector3(1, 2, 3)), (known.label, known.count, known.offset));
        Assert.Equal([Vector3.UnitX], known.path);
        var unknown = Assert.IsType<MissingClip>(read.Tracks[0].Clips[1].Asset);

        // Written again by a program that lacks the type, the clip is the same.
        var again = Bundle.LoadFromMemory(new BundleWriter("c").AddTimeline(read).ToArray())!.LoadAsset<Timeline>("seq")!;
        var kept = Assert.IsType<MissingClip>(again.Tracks[0].Clips[1].Asset);
        Assert.Equal("Game.StrikeClip", kept.TypeName);
        // Names, order and value types all have to survive two writes: the power is compared as a
        // boxed float, so coming back as a double would fail.
        Assert.Equal([("target", (object)"Battle/Enemy0"), ("power", 1.5f)], kept.Fields);
        Assert.Equal(unknown.Fields, kept.Fields);
    }

    [Fact]
    public void TypesThatAreNoClipAssetsAreNeverMade()
    {
        var payload = new PayloadWriter();
        payload.U16(1);
        payload.U16(1);
        payload.Text("t");
        payload.Bool(false);
        payload.U16(1);
        // FileStream is a real type but no ClipAsset, so finding a type by name is not enough to
        // create it. The outcome is the same MissingClip as for an unknown name.
        WriteClip(payload, typeof(System.IO.FileStream).FullName!);
        var bundle = Bundle.LoadFromMemory(new BundleWriter("b").Add("seq", AssetKind.Timeline, payload.ToArray()).ToArray())!;

        Assert.IsType<MissingClip>(bundle.LoadAsset<Timeline>("seq")!.Tracks[0].Clips[0].Asset);
    }

    public static TheoryData<AssetKind, byte[]> DamagedPayloads()
    {
        var set = AnimationSetFormat.Encode([Wave]);
        var badProperty = (byte[])set.Clone();
        // Walks to the property byte of the first curve: two 2-byte header values, the name length
        // and "wave" (2 + 4), the clip length (4), the wrap mode (1), the curve count (2), the
        // path length and "arm/hand" (2 + 8). That makes index 27, where 9 is no valid property.
        badProperty[2 + 2 + 2 + 4 + 4 + 1 + 2 + 2 + 8] = 9;
        var nanLength = (byte[])set.Clone();
        // The clip length starts right after "wave", at 2 + 2 + 2 + 4 = 10. NaN fills its four
        // bytes without disturbing the layout, so only a check of the value itself can refuse it.
        BinaryPrimitives.WriteSingleLittleEndian(nanLength.AsSpan(2 + 2 + 2 + 4), float.NaN);
        var timeline = TimelineFormat.Encode(new Timeline("t", [new TimelineTrack("a", [new TimelineClip("c", 0, 1, new RecordingClip())])]));
        var newer = (byte[])timeline.Clone();
        // Low byte of the leading format number, which the payloads built by hand set to 1.
        newer[0] = 2;
        // A set that is one byte short and one with a byte left over are both refused, so a
        // payload has to be consumed exactly to its end.
        return new TheoryData<AssetKind, byte[]>
        {
            { AssetKind.AnimationSet, set[..^1] },
            { AssetKind.AnimationSet, [.. set, 0] },
            { AssetKind.AnimationSet, badProperty },
            { AssetKind.AnimationSet, nanLength },
            { AssetKind.Timeline, timeline[..^3] },
            { AssetKind.Timeline, newer },
            { AssetKind.AudioClip, [1, 2, 3] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedPayloads))]
    public void DamagedPayloadsGiveALoggedErrorAndNoAsset(AssetKind kind, byte[] payload)
    {
        // Opening the bundle succeeds, because the damage lies inside one asset's payload and
        // shows only when that asset is loaded.
        var bundle = Bundle.LoadFromMemory(new BundleWriter("b").Add("x", kind, payload).ToArray())!;
        Assert.Null(bundle.LoadAsset("x", kind));
        Assert.NotEmpty(session.Logged(LogKind.Error));
    }

    [Fact]
    public void TheWriterRefusesFieldsItCannotStoreAndSoundsThatAreNoWav()
    {
        var writer = new BundleWriter("b");
        // Writing is stricter than reading: a field type that cannot be stored, here a dictionary,
        // throws at once, whereas unusable content met while reading is logged.
        Assert.Throws<ArgumentException>(() => writer.AddTimeline(new Timeline("t", [new TimelineTrack("a", [new TimelineClip("c", 0, 1, new OddClip())])])));
        Assert.Throws<FormatException>(() => writer.AddAudioClip("s", [1, 2, 3]));
    }

    /// <summary>
    /// Appends one clip with start 0 and duration 1, then its type name, field count and fields.
    /// Every value is written as a four-byte float, so the code passed must be the one for a float
    /// (3 in these tests); a code for a value of another size would make the reader lose its place.
    /// </summary>
    private static void WriteClip(PayloadWriter w, string type, params (string Name, byte Code, float Value)[] fields)
    {
        w.Text("clip");
        w.F64(0);
        w.F64(1);
        w.Text(type);
        w.U16(fields.Length);
        foreach (var (name, code, value) in fields)
        {
            w.Text(name);
            w.U8(code);
            w.F32(value);
        }
    }

    private sealed class OddClip : ClipAsset
    {
        public Dictionary<string, int> table = new();
    }
}
