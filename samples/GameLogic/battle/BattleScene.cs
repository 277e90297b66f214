using System.Numerics;
using Base;
using Base.Resource;
using Engine;
using PostFxExtend;

/// <summary>
/// The sample battle, all of it content loaded through the resource front door (<see cref="BattleResources"/>): the lit
/// arena (its scene holder's lightmap, fog and ambient light, its camera with bloom), the stage's station with two sides
/// of three units on their formation points, a bar of hit-tested skill buttons and a "Back" button. A click on the
/// opaque part of a skill button plays the skill's sequence (the attacker steps in, the target squashes with a hit
/// tone while the skill's effect scatters sparks around it and its rim glows, the screen blurs for a moment, the
/// attacker steps back, the skill camera framing the enemies). "Back" or the Escape key leaves: every reference is
/// given back and the bundles the battle loaded are unloaded. One battle at a time. Main thread only.
/// </summary>
public sealed class BattleScene : Component
{
    /// <summary>The battle's root object, which the sequences' paths start from.</summary>
    public const string RootName = "Battle";

    /// <summary>The text of the button that leaves.</summary>
    public const string BackText = "Back";

    private const string RimShader = "Effect/RimLit";
    private const int ButtonSize = 128;
    private const int BackFontSize = 24;

    private static readonly Color[] SideColors = [new(0.35f, 0.55f, 0.95f), new(0.9f, 0.3f, 0.3f)];
    private static readonly Color BackColor = new(0.24f, 0.47f, 0.78f);
    private static readonly Color BackTextColor = new(0.95f, 0.97f, 1f);

    // One entry per reference taken from the resource front door, given back when the battle ends.
    private readonly List<string> held = new();
    private readonly List<HitTestBtn> buttons = new();
    private readonly Timeline?[] sequences = new Timeline?[BattleResources.SkillNames.Length];
    private RadialBlur? blur;
    private TimelinePlayer? player;
    private VirtualCamera? shot;
    private bool leaving;
    private bool released;

    /// <summary>The battle shown, or null.</summary>
    public static BattleScene? Current { get; private set; }

    /// <summary>Raised once the battle has ended and given everything back.</summary>
    public event Action? Left;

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
        new(screenWidth - ((BattleResources.SkillNames.Length - id) * (ButtonSize + 16)), screenHeight - ButtonSize - 24, ButtonSize, ButtonSize);

    /// <summary>The screen rectangle of the "Back" button (pixels, top-left origin).</summary>
    public static Rect BackRect => new(24, 72, 140, 52);

    /// <summary>Shows the battle (the one shown, if any); null, with nothing left loaded, when its content is missing or damaged.</summary>
    public static BattleScene? Enter()
    {
        if (Current != null)
        {
            return Current;
        }

        PresentationShaders.Install();
        var res = ResManager.Singleton;
        if (res.LoadObjSync(BattleResources.Arena, BattleResources.ArenaTemplate, typeof(SceneObject)) is not SceneObject root)
        {
            Debuger.Err("GameLogic: the battle's arena \"" + BattleResources.Arena + "\" is missing");
            GiveBack([BattleResources.Arena]);
            return null;
        }

        root.Name = RootName;
        var battle = root.AddComponent<BattleScene>();
        battle.held.Add(BattleResources.Arena);
        Current = battle;
        if (!battle.Build())
        {
            Debuger.Err("GameLogic: the battle's content \"" + BattleResources.Skills + "\" is missing or damaged");
            battle.Leave();
            return null;
        }

        return battle;
    }

    /// <summary>Ends the battle now: stops the skill, destroys the battle's objects and gives back every reference.</summary>
    public void Leave()
    {
        if (!SceneObject.IsDestroyed)
        {
            SceneObject.DestroyNow(SceneObject);
        }

        Release();
    }

    /// <summary>Plays the skill of a button's id, unless one is playing.</summary>
    public void StartSkill(int id)
    {
        if (Playing || id < 0 || id >= sequences.Length || sequences[id] == null || player == null)
        {
            return;
        }

        SkillsStarted++;
        FightViewState.FriendDoingSkill = true;
        shot!.IsEnabled = true;
        player.Timeline = sequences[id];
        player.Play();
    }

    /// <summary>Lands a strike on the unit at a path: its rim glows, the screen blurs.</summary>
    internal void Strike(string target)
    {
        if (Scene.FindByPath(target) is { } unit)
        {
            var rim = unit.GetComponent<SM_TransRimShaderInOut>();
            if (rim != null)
            {
                SceneObject.DestroyNow(rim);
            }

            rim = unit.AddComponent<SM_TransRimShaderInOut>();
            rim.Str = 1.5f;
            rim.FadeIn = 0.15f;
            rim.Stay = 0.4f;
            rim.FadeOut = 0.45f;
        }

        blur?.Enabled.Override(true);
    }

    /// <summary>Ends the screen's blur of a strike.</summary>
    internal void EndStrike() => blur?.Enabled.Override(false);

    protected override void OnFrame()
    {
        if (leaving || Input.KeyPressed(Key.Escape))
        {
            Leave();
            return;
        }

        if (shot != null && shot.IsEnabled && !Playing)
        {
            shot.IsEnabled = false;
            FightViewState.FriendDoingSkill = false;
        }
    }

    protected override void OnDrawGui()
    {
        var r = BackRect;
        var size = Draw2D.MeasureText(BackText, BackFontSize);
        Draw2D.Text(BackText, new Vector2(r.X + ((r.Width - size.X) / 2), r.Y + ((r.Height - size.Y) / 2)), BackFontSize, BackTextColor);
    }

    // Destroyed some other way (a scene change), the battle still gives everything back.
    protected override void OnDestroyed() => Release();

    private static void GiveBack(IEnumerable<string> names)
    {
        var res = ResManager.Singleton;
        foreach (var name in names)
        {
            if (res.IsResLoaded(name))
            {
                res.GCObj(name);
            }
        }
    }

    private void Release()
    {
        if (released)
        {
            return;
        }

        released = true;
        if (player)
        {
            // The sequence's clips give back what they hold (the hit tone, the effect) before the battle's own go.
            player!.Stop();
        }

        if (HitTestBtn.HitTestAction == StartSkill)
        {
            HitTestBtn.HitTestAction = null;
        }

        HitTestPool.Singleton.Clear();
        FightViewState.IsFighting = false;
        FightViewState.FriendDoingSkill = false;
        var res = ResManager.Singleton;
        foreach (var name in held)
        {
            res.ReturnObj(name);
        }

        var loaded = new List<string> { BattleResources.Arena, BattleResources.Skills, BattleResources.HitSound };
        for (var i = 0; i < sequences.Length; i++)
        {
            loaded.Add(BattleResources.Effect(i));
        }

        GiveBack(loaded);
        held.Clear();
        if (Current == this)
        {
            Current = null;
        }

        Left?.Invoke();
    }

    // An object of the battle's content, holding one reference until the battle ends; null when it is missing.
    private T? Load<T>(string name)
        where T : EngineObject
    {
        var found = ResManager.Singleton.LoadObjSync(BattleResources.Skills, name, typeof(T)) as T;
        if (found != null)
        {
            held.Add(BattleResources.Skills);
        }

        return found;
    }

    private bool Build()
    {
        var camera = Transform.Find(BattleResources.CameraName)?.SceneObject;
        var stage = Load<SceneObject>(BattleResources.StageTemplate);
        var moves = Load<AnimationSet>(BattleResources.UnitAnimations);
        for (var i = 0; i < sequences.Length; i++)
        {
            sequences[i] = Load<Timeline>(BattleResources.Sequence(i));
        }

        var station = stage?.GetComponentInChildren<Station>();
        if (camera == null || stage == null || moves == null || station == null || Array.IndexOf(sequences, null) >= 0)
        {
            SceneObject.DestroyNow(stage);
            return false;
        }

        stage.Transform.SetParent(Transform, false);
        var profile = new PostEffectProfile { Name = "Battle" };
        var bloom = profile.AddSettings<Bloom>();
        bloom.Intensity.Override(2.5f);
        bloom.Threshold.Override(0.8f);
        bloom.SoftKnee.Override(0.2f);
        blur = profile.AddSettings<RadialBlur>();
        blur.Intensity.Override(0.12f);
        blur.Enabled.Override(false);
        camera.GetComponent<PostLayer>()!.Profile = profile;

        var units = Math.Min(station.friendStationList.Count, station.enemeyStationList.Count);
        for (var i = 0; i < units && i < 3; i++)
        {
            Unit("Ally" + i, station.friendStationList[i].Position, SideColors[0], moves);
            Unit("Enemy" + i, station.enemeyStationList[i].Position, SideColors[1], moves);
        }

        FightViewState.IsFighting = true;
        BuildCameras(camera);
        BuildButtons();
        return true;
    }

    // The skills' sequence owner: its first camera holds the battle's own view, its second (live only while a skill
    // plays) is the skill camera; the main camera follows the live one.
    private void BuildCameras(SceneObject mainCamera)
    {
        var owner = new SceneObject("SkillSequence");
        owner.Transform.SetParent(Transform, false);
        var cam0 = new SceneObject("cam0");
        cam0.Transform.SetParent(owner.Transform, false);
        var cam1 = new SceneObject("cam1");
        cam1.Transform.SetParent(owner.Transform, false);
        cam0.Transform.Position = cam1.Transform.Position = mainCamera.Transform.Position;
        cam0.Transform.Rotation = cam1.Transform.Rotation = mainCamera.Transform.Rotation;
        var view = cam0.AddComponent<VirtualCamera>();
        if (mainCamera.GetComponent<Camera>() is { } main)
        {
            view.FieldOfView = main.FieldOfView;
        }

        shot = cam1.AddComponent<VirtualCamera>();
        shot.Priority = 1;
        shot.FieldOfView = view.FieldOfView;
        shot.IsEnabled = false;
        mainCamera.AddComponent<CameraBrain>();
        player = owner.AddComponent<TimelinePlayer>();
    }

    private void BuildButtons()
    {
        var bar = new SceneObject("SkillBar");
        bar.Transform.SetParent(Transform, false);
        bar.AddComponent<PlainCanvas>().sortingOrder = 1;
        for (var id = 0; id < sequences.Length; id++)
        {
            var o = new SceneObject("button");
            o.Transform.SetParent(bar.Transform, false);
            o.AddComponent<PlainImage>().rect = ButtonRect(id);
            o.AddComponent<PlainButton>();
            var button = o.AddComponent<HitTestBtn>();
            button.SetInfo(BattleResources.Picture(id), id);
            buttons.Add(button);
        }

        var back = new SceneObject("back");
        back.Transform.SetParent(bar.Transform, false);
        var image = back.AddComponent<PlainImage>();
        image.rect = BackRect;
        image.color = BackColor;
        back.AddComponent<PlainButton>().onClick.AddListener(() => leaving = true);
        HitTestBtn.HitTestAction = StartSkill;
    }

    private void Unit(string name, Vector3 position, Color color, AnimationSet moves)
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
        o.AddComponent<AnimationPlayer>().AddClips(moves);
    }
}
