using System.Numerics;
using Engine;

namespace ContentBuilder;

/// <summary>
/// The sample skill show as content, in two bundles: "skill_snd" holds the skill's sound (a generated tone), and
/// "scenes/skillshow.9" the hero's animations, the sequence "SkillShow" and the object template "SkillStage": a
/// battle stage with its station manager, one station of assisting, friendly and enemy points, the hero (with its
/// skill view settings and hang points) and a banner. The sequence moves the skill camera between two shots of the
/// station, plays the hero's jump and the sound, switches the banner off, walks the hero along a path and at the
/// end ramps a bloom on the virtual camera "vcam".
/// </summary>
public static class SkillShowContent
{
    /// <summary>The show's bundle key.</summary>
    public const string BundleKey = "scenes/skillshow.9";

    /// <summary>The sound's bundle (and asset) name, as the sound clip asks the resource front door for it.</summary>
    public const string SoundName = "skill_snd";

    public const string StageName = "SkillStage";
    public const string SequenceName = "SkillShow";
    public const string AnimationSetName = "hero_moves";

    /// <summary>The exposed reference the bloom clip names its virtual camera by.</summary>
    public const string CameraReference = "vcam";

    /// <summary>The sequence's length in seconds.</summary>
    public const double Length = 3;

    /// <summary>The sound bundle.</summary>
    public static byte[] BuildSound() => new BundleWriter(SoundName).AddAudioClip(SoundName, SoundWriter.Tone(660, 0.6, 0.4)).ToArray();

    /// <summary>The show bundle.</summary>
    public static byte[] Build()
    {
        var jump = new AnimationWriter("jump", 1f)
            .Position("", (0f, Vector3.Zero), (0.5f, new Vector3(0, 1.2f, 0)), (1f, Vector3.Zero))
            .Rotation("", (0f, Vector3.Zero), (1f, new Vector3(0, 360, 0)))
            .Build();
        var idle = new AnimationWriter("idle", 1f, AnimationWrap.Loop)
            .Scale("", (0f, Vector3.One), (0.5f, new Vector3(1, 1.08f, 1)), (1f, Vector3.One))
            .Build();
        return new BundleWriter(BundleKey)
            .AddAnimationSet(AnimationSetName, [jump, idle])
            .AddTimeline(Sequence())
            .AddTemplate(StageName, Stage())
            .ToArray();
    }

    private static Timeline Sequence() => new SequenceWriter(SequenceName)
        .Track("camera")
        .Clip("wide", 0, 1.5, new SkillCameraLookAsset { lookDefender = false, standOffset = new Vector3(-3, 3.5f, -7), lookOffset = new Vector3(0, 0.5f, 2), cameratype = cameraType.cam1 })
        .Clip("close", 1.5, 1.5, new SkillCameraLookAsset { lookDefender = false, standOffset = new Vector3(3, 2, -4.5f), lookOffset = new Vector3(0, 0.8f, 2), cameratype = cameraType.cam1 })
        .Track("animation")
        .Clip("jump", 0.3, 1, new PlayAniClipAsset { path = StageName + "/Hero", aniName = "jump", fadeTime = 0.1f })
        .Track("sound")
        .Clip("cast", 0.3, 0.7, new PlayAudioClipAsset { audioResName = SoundName })
        .Track("bloom")
        .Clip("glow", 2.3, 0.7, new PlayBloomClipAsset
        {
            visualCam = new ExposedReference(CameraReference),
            startValue = 0,
            endValue = 1.5f,
            threshold = 0.9f,
            softKnee = 0.5f,
            clamp = 65000,
            diffusion = 6,
            color = new Color(1, 0.85f, 0.6f),
        })
        .Track("node")
        .Clip("banner off", 1.2, 0.2, new ActiveGoClipAsset { path = StageName + "/Banner", value = false })
        .Track("move")
        .Clip("walk", 1.5, 1.2, new TweenMoveClipAsset
        {
            path = StageName + "/Hero",
            moveEndAni = "idle",
            movePath = [new Vector3(1.5f, 0.5f, 2.5f), new Vector3(2.5f, 0.5f, 1)],
            moveTime = 1,
        })
        .Build();

    private static byte[] Stage()
    {
        var w = new TemplateWriter();
        var root = w.AddObject(StageName);
        var station = w.AddObject("Station", root);
        var assist = Points(w, station, "assist", 3, new Vector3(-2, 0, -1));
        var friends = Points(w, station, "friend", 5, new Vector3(-1, 0, 0));
        var enemies = Points(w, station, "enemy", 5, new Vector3(1, 0, 4));
        w.AddComponent(station, "Station", true,
            ("assistStationList", List(assist)),
            ("friendStationList", List(friends)),
            ("enemeyStationList", List(enemies)));
        w.AddComponent(root, "StationMgr", true,
            ("stationList", TemplateValue.Array(TemplateValueKind.Component, TemplateValue.ComponentRef(station, 0))),
            ("stationIdx", TemplateValue.Int(0)));
        var hero = w.AddObject("Hero", root, position: new Vector3(0, 0.5f, 1));
        var hit = w.AddObject("hit", hero, position: new Vector3(0, 0.5f, 0));
        w.AddComponent(hero, "HangPointBeheviour", true, ("hitPos", TemplateValue.ObjectRef(hit)), ("hpPos", TemplateValue.ObjectRef(hit)));
        w.AddComponent(hero, "SkillViewConfig", true,
            ("skillType", TemplateValue.Int(3)),
            ("skillDelay", TemplateValue.Int(250)),
            ("hurtList.delay", TemplateValue.Array(TemplateValueKind.Int, TemplateValue.Int(400), TemplateValue.Int(700))),
            ("hurtList.hitSnd", TemplateValue.Array(TemplateValueKind.Text, TemplateValue.Text(SoundName), TemplateValue.Text(SoundName))));
        w.AddObject("Banner", root, position: new Vector3(-1.5f, 1.6f, 3), scale: new Vector3(1.6f, 0.5f, 0.1f));
        return w.ToArray();
    }

    // A row of formation points; the fifth stands at the given place, the others beside it.
    private static int[] Points(TemplateWriter w, int parent, string prefix, int count, Vector3 fifth)
    {
        var points = new int[count];
        for (var i = 0; i < count; i++)
        {
            points[i] = w.AddObject(prefix + i, parent, position: i == 4 ? fifth : fifth + new Vector3(i - 2, 0, 0));
        }

        return points;
    }

    private static TemplateValue List(int[] objects)
    {
        var values = new TemplateValue[objects.Length];
        for (var i = 0; i < objects.Length; i++)
        {
            values[i] = TemplateValue.ObjectRef(objects[i]);
        }

        return TemplateValue.Array(TemplateValueKind.Object, values);
    }
}
