using System.Numerics;
using Base.Resource;
using Engine;
using PostFxExtend;

namespace Client;

/// <summary>
/// The sample battle: the lit sample arena (its scene holder's lightmap, fog and ambient light, bloom), two sides of
/// three units on their stations, and a bar of hit-tested skill buttons whose pictures come through the resource front
/// door. A click on the opaque part of a button plays its skill: the attacker steps in, an effect spawns at the target
/// after a delay and scatters sparks at random points around it, the target's rim glows, the screen blurs for a
/// moment, and the attacker steps back. <see cref="Leave"/> gives every reference back and unloads what the battle
/// loaded. Main thread only.
/// </summary>
public sealed class BattleScene : Component
{
    /// <summary>The scene's name on the client's command line.</summary>
    public const string SceneName = "battle";

    /// <summary>The resource names of the skill buttons' pictures.</summary>
    public static readonly string[] SkillNames = ["battle/skill_fire", "battle/skill_ice"];

    private const string RimShader = "Effect/RimLit";
    private const int ButtonSize = 128;
    private const float StepSeconds = 0.3f;
    private const float StrikeSeconds = 0.5f;
    private const int UnitsASide = 3;

    /// <summary>The units' animation of taking a hit.</summary>
    public const string HurtAnimation = "hurt";

    private static readonly Color[] SkillColors = [new(1f, 0.45f, 0.1f), new(0.3f, 0.7f, 1f)];

    private readonly List<SceneObject> allies = new();
    private readonly List<SceneObject> enemies = new();
    private readonly List<HitTestBtn> buttons = new();
    private AudioSource? hitSound;
    private Bundle? arenaBundle;
    private RadialBlur? blur;
    private readonly Timeline?[] sequences = new Timeline?[SkillNames.Length];
    private TimelinePlayer? player;
    private VirtualCamera? shot;

    /// <summary>How many skills were started.</summary>
    public int SkillsStarted { get; private set; }

    /// <summary>True while a skill plays.</summary>
    public bool Playing => player != null && player.State != PlayerState.Stopped;

    /// <summary>The skill buttons, in order of their ids.</summary>
    public IReadOnlyList<HitTestBtn> Buttons => buttons;

    /// <summary>The screen rectangle of a skill button (pixels, top-left origin).</summary>
    public static Rect ButtonRect(int id) => ButtonRectFor(id, Platform.ScreenWidth, Platform.ScreenHeight);

    /// <summary>The rectangle of a skill button on a screen of the given size.</summary>
    public static Rect ButtonRectFor(int id, int screenWidth, int screenHeight) =>
        new(screenWidth - ((SkillNames.Length - id) * (ButtonSize + 16)), screenHeight - ButtonSize - 24, ButtonSize, ButtonSize);

    /// <summary>Builds the battle on the running renderer; null (logged) when the arena's content is damaged.</summary>
    public static BattleScene? Enter()
    {
        var wasLoaded = ArenaLoaded();
        var arena = SampleScene.Build(new SampleSceneOptions { PostEffect = "Extend/RadialBlur" });
        if (arena == null)
        {
            return null;
        }

        arena.Name = "Battle";
        var battle = arena.AddComponent<BattleScene>();
        battle.arenaBundle = wasLoaded ? null : FindArena();
        battle.Build();
        return battle;
    }

    /// <summary>Ends the battle: stops the skill, gives back the buttons' pictures, destroys the scene and unloads the arena if the battle loaded it.</summary>
    public void Leave()
    {
        HitTestBtn.HitTestAction = null;
        HitTestPool.Singleton.Clear();
        FightViewState.IsFighting = false;
        FightViewState.FriendDoingSkill = false;
        var bundle = arenaBundle;
        arenaBundle = null;
        SceneObject.DestroyNow(SceneObject);
        bundle?.Unload(true);
    }

    /// <summary>Plays the skill of a button's id, unless one is playing.</summary>
    public void StartSkill(int id)
    {
        if (Playing || id < 0 || id >= SkillNames.Length)
        {
            return;
        }

        SkillsStarted++;
        FightViewState.FriendDoingSkill = true;
        sequences[id] ??= Sequence(id);
        shot!.IsEnabled = true;
        player!.Timeline = sequences[id];
        player.Play();
    }

    private static bool ArenaLoaded() => FindArena() != null;

    private static Bundle? FindArena()
    {
        foreach (var b in Bundle.GetAllLoaded())
        {
            if (b.Name == ContentBuilder.SceneContent.BundleKey)
            {
                return b;
            }
        }

        return null;
    }

    private void Build()
    {
        var camera = Transform.Find("Main Camera")?.SceneObject.GetComponent<PostLayer>();
        if (camera?.Profile != null && camera.Profile.TryGetSettings<RadialBlur>(out var radial))
        {
            blur = radial;
            blur.Intensity.Override(0.12f);
            blur.Enabled.Override(false);
        }

        var station = BuildStations();
        for (var i = 0; i < UnitsASide; i++)
        {
            allies.Add(Unit("Ally" + i, station.friendStationList[i].Position, new Color(0.35f, 0.55f, 0.95f)));
        }

        for (var i = 0; i < UnitsASide; i++)
        {
            enemies.Add(Unit("Enemy" + i, station.enemeyStationList[i].Position, new Color(0.9f, 0.3f, 0.3f)));
        }

        FightViewState.IsFighting = true;

        BuildCameras(camera?.SceneObject ?? Transform.Find("Main Camera")?.SceneObject);
        hitSound = SceneObject.AddComponent<AudioSource>();
        hitSound.Clip = AudioClip.FromWav("hit", ContentBuilder.SoundWriter.Tone(196, 0.25));
        var bar = new SceneObject("SkillBar");
        bar.Transform.SetParent(Transform, false);
        bar.AddComponent<PlainCanvas>().sortingOrder = 1;
        for (var id = 0; id < SkillNames.Length; id++)
        {
            OfferPicture(SkillNames[id], SkillColors[id]);
            var o = new SceneObject("button");
            o.Transform.SetParent(bar.Transform, false);
            o.AddComponent<PlainImage>().rect = ButtonRect(id);
            o.AddComponent<PlainButton>();
            var button = o.AddComponent<HitTestBtn>();
            button.SetInfo(SkillNames[id], id);
            buttons.Add(button);
        }

        HitTestBtn.HitTestAction = StartSkill;
    }

    // Puts a picture's bundle, packed by the content builder, into the update folder unless it is there, so the
    // resource side loads it like any other bundle.
    private static void OfferPicture(string name, Color color)
    {
        if (ResManager.Singleton.IsResLoaded(name) || PathUtil.IsInUpdateFolder(name))
        {
            return;
        }

        var path = PathUtil.GetForceABPath(name);
        if (path == null)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path, ContentBuilder.BattleContent.BuildButton(name, color));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("cannot write the skill button's picture " + path + ": " + e.Message);
        }
    }

    // The skills' sequence owner: its first camera holds the battle's own view, its second (live only while a
    // skill plays) is the skill camera; the main camera follows the live one.
    private void BuildCameras(SceneObject? mainCamera)
    {
        var owner = new SceneObject("SkillSequence");
        owner.Transform.SetParent(Transform, false);
        var cam0 = new SceneObject("cam0");
        cam0.Transform.SetParent(owner.Transform, false);
        var cam1 = new SceneObject("cam1");
        cam1.Transform.SetParent(owner.Transform, false);
        if (mainCamera != null)
        {
            cam0.Transform.Position = cam1.Transform.Position = mainCamera.Transform.Position;
            cam0.Transform.Rotation = cam1.Transform.Rotation = mainCamera.Transform.Rotation;
            var view = cam0.AddComponent<VirtualCamera>();
            var main = mainCamera.GetComponent<Camera>();
            if (main != null)
            {
                view.FieldOfView = main.FieldOfView;
            }

            shot = cam1.AddComponent<VirtualCamera>();
            shot.Priority = 1;
            shot.FieldOfView = view.FieldOfView;
            mainCamera.AddComponent<CameraBrain>();
        }
        else
        {
            shot = cam1.AddComponent<VirtualCamera>();
        }

        shot.IsEnabled = false;
        player = owner.AddComponent<TimelinePlayer>();
    }

    protected override void OnFrame()
    {
        if (shot != null && shot.IsEnabled && !Playing)
        {
            shot.IsEnabled = false;
            FightViewState.FriendDoingSkill = false;
        }
    }

    // The battle's one stage: a station manager over a station whose formation points hold three units a side.
    private Station BuildStations()
    {
        var root = new SceneObject("Stations");
        root.Transform.SetParent(Transform, false);
        var stage = new SceneObject("Station0");
        stage.Transform.SetParent(root.Transform, false);
        var station = stage.AddComponent<Station>();
        for (var i = 0; i < 3; i++)
        {
            station.friendStationList.Add(Point(stage.Transform, "friend" + i, new Vector3((i - 1) * 2.6f, 0.5f, -2.6f)));
            station.enemeyStationList.Add(Point(stage.Transform, "enemy" + i, new Vector3((i - 1) * 2.6f, 0.5f, 2.8f)));
        }

        // The back row's point and the side's centre, which the skill camera frames.
        station.friendStationList.Add(Point(stage.Transform, "friend3", new Vector3(0f, 0.5f, -4.4f)));
        station.friendStationList.Add(Point(stage.Transform, "friend4", new Vector3(0f, 0.5f, -2.6f)));
        station.enemeyStationList.Add(Point(stage.Transform, "enemy3", new Vector3(0f, 0.5f, 4.6f)));
        station.enemeyStationList.Add(Point(stage.Transform, "enemy4", new Vector3(0f, 0.5f, 2.8f)));

        station.assistStationList.Add(Point(stage.Transform, "assist0", new Vector3(0f, 0.5f, -4.6f)));
        var mgr = root.AddComponent<StationMgr>();
        mgr.stationList!.Add(station);
        mgr.stationIdx = 0;
        return station;
    }

    private static Transform Point(Transform parent, string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.Position = position;
        return o.Transform;
    }

    private SceneObject Unit(string name, Vector3 position, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(Transform, false);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().Mesh = MeshPrimitives.Cube();
        var material = new Material(Shader.Find(RimShader) ?? Shader.Find(BuiltinShaders.Lit)!);
        material.SetColor("_Color", color);
        material.SetColor("_RimColor", new Color(1f, 0.95f, 0.6f));
        material.SetFloat(SM_TransRimShaderInOut.AllPower, 0f);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        o.AddComponent<AnimationPlayer>().AddClip(Hurt(), HurtAnimation);
        return o;
    }

    // A skill's sequence: the attacker steps in, the strike lands and the blur lasts half a second, the attacker
    // steps back; the skill camera frames the defending side the whole time.
    private Timeline Sequence(int id)
    {
        var attacker = Attacker(id);
        var home = attacker.Position;
        var strike = Vector3.Lerp(home, Target(id).Position, 0.6f);
        var back = StepSeconds + StrikeSeconds;
        return new ContentBuilder.SequenceWriter("skill" + id)
            .Track("camera")
            .Clip("shot", 0, back + StepSeconds, new SkillCameraLookAsset { lookDefender = true, standOffset = new Vector3(-4f, 6f, 10f), lookOffset = new Vector3(0f, 0.5f, 0f), cameratype = cameraType.cam1 })
            .Track("move")
            .Clip("in", 0, StepSeconds, new TweenMoveClipAsset { path = attacker.FullPath, movePath = [strike], moveTime = StepSeconds })
            .Clip("back", back, StepSeconds, new TweenMoveClipAsset { path = attacker.FullPath, movePath = [home], moveTime = StepSeconds })
            .Track("strike")
            .Clip("hit", StepSeconds, StrikeSeconds, new BattleStrikeClip { battle = this, skill = id })
            .Build();
    }

    private Transform Attacker(int id) => allies[id % allies.Count].Transform;

    private Transform Target(int id) => enemies[id * 2 % enemies.Count].Transform;

    /// <summary>Lands a skill's hit: its effect at the target, the hit tone, the target's squash and rim glow, the screen's blur.</summary>
    internal void Strike(int id)
    {
        var target = Target(id);
        SpawnEffect(target.Position, SkillColors[id]);
        hitSound?.Play();
        target.SceneObject.GetComponent<AnimationPlayer>()?.Play(HurtAnimation);
        var rim = target.SceneObject.GetComponent<SM_TransRimShaderInOut>();
        if (rim != null)
        {
            SceneObject.DestroyNow(rim);
        }

        rim = target.SceneObject.AddComponent<SM_TransRimShaderInOut>();
        rim.Str = 1.5f;
        rim.FadeIn = 0.15f;
        rim.Stay = 0.4f;
        rim.FadeOut = 0.45f;
        blur?.Enabled.Override(true);
    }

    /// <summary>Ends the screen's blur of a hit.</summary>
    internal void EndStrike() => blur?.Enabled.Override(false);

    // A squash of the unit's scale and back.
    private static AnimationClip Hurt()
    {
        Keyframe[] keys = [Keyframe.At(0f, Vector3.One), Keyframe.At(0.12f, new Vector3(1.25f, 0.75f, 1.25f)), Keyframe.At(0.4f, Vector3.One)];
        return new AnimationClip(HurtAnimation, 0.4f, AnimationWrap.Once, [new TransformCurve(string.Empty, CurveProperty.Scale, keys)]);
    }

    // An effect that shows after a short delay, scatters sparks at random points of an ellipse around the target and
    // removes itself.
    private void SpawnEffect(Vector3 at, Color color)
    {
        var fx = new SceneObject("SkillFx");
        fx.SetActive(false);
        fx.Transform.SetParent(Transform, false);
        fx.Transform.Position = at + new Vector3(0, 1.3f, -0.9f);
        var spark = new SceneObject("spark");
        spark.Transform.SetParent(fx.Transform, false);
        spark.Transform.LocalScale = new Vector3(0.45f);
        spark.AddComponent<MeshFilter>().Mesh = MeshPrimitives.Sphere(8, 12);
        var glow = new Material(Shader.Find(BuiltinShaders.Unlit)!);
        glow.SetColor("_Color", new Color(color.R * 3f, color.G * 3f, color.B * 3f));
        spark.AddComponent<MeshRenderer>().SharedMaterial = glow;
        var life = fx.AddComponent<BaseEffectMono>();
        life.SpawnDelay = 0.1f;
        life.RecycleDelay = 1.2f;
        var scatter = fx.AddComponent<KvRandomInstance>();
        scatter.templet = spark;
        scatter.Num = 8;
        scatter.RandomTime = 0.04f;
        scatter.a = 1.4f;
        scatter.b = 0.9f;
        fx.SetActive(true);
    }
}
