using System.Numerics;
using Base.Resource;
using Engine;

namespace ContentBuilder;

/// <summary>
/// The sample battle as content, made when the content folder has "battle.json" ({"skills": [{"name": "fire",
/// "color": "#RRGGBB", "attacker": 0, "target": 0}, ...]}, the units' indices 0 to 2): one bundle per resource the
/// game loads through the resource front door:
/// <list type="bullet">
/// <item>"scenes/sample.9", the lit arena (see <see cref="SceneContent"/>);</item>
/// <item>"battle/skills.9": the stage template "BattleStage" (a station manager over one station of formation points),
/// the units' animation set "unit_moves" (their "hurt" squash) and one sequence per skill, "skill0" and up;</item>
/// <item>"battle/hit.9", the hit tone, and "battle/fx_&lt;skill&gt;.9", each skill's effect template: after a short delay it
/// scatters glowing sparks at random points of an ellipse;</item>
/// <item>"battle/skill_&lt;skill&gt;.9", each skill button's picture: a shaded disc with transparent corners.</item>
/// </list>
/// A skill's sequence: the attacker steps in, the strike lands (the target's squash, the hit tone, the effect at the
/// target's point and the game's own strike clip, "BattleStrikeClip", which makes the target's rim glow and blurs the
/// screen), the attacker steps back; the skill camera frames the defending side the whole time. The sequences name
/// their objects by path below the battle's root, "Battle".
/// </summary>
public static class BattleContent
{
    /// <summary>The battle's root object, which the sequences' paths start from.</summary>
    public const string RootName = "Battle";

    /// <summary>The resource of the stage, the units' animations and the sequences.</summary>
    public const string SkillsName = "battle/skills";

    public const string StageName = "BattleStage";
    public const string AnimationSetName = "unit_moves";
    public const string HurtAnimation = "hurt";

    /// <summary>The hit tone's resource (and asset) name.</summary>
    public const string HitSoundName = "battle/hit";

    /// <summary>The game's clip type that lands a strike (its field "target" is the path of the unit hit).</summary>
    public const string StrikeClipType = "BattleStrikeClip";

    /// <summary>The side of a button picture in pixels.</summary>
    public const int PictureSize = 64;

    /// <summary>Formation points a side; the units stand on the first three.</summary>
    public const int UnitsASide = 3;

    public const float StepSeconds = 0.3f;
    public const float StrikeSeconds = 0.5f;

    private const string StationName = "Station0";

    /// <summary>The content folder's description of the battle's skills.</summary>
    public const string FileName = "battle.json";

    /// <summary>The sequence of a skill.</summary>
    public static string SequenceName(int skill) => "skill" + skill;

    /// <summary>The resource of a skill button's picture (also the texture's name).</summary>
    public static string PictureName(string skill) => "battle/skill_" + skill;

    /// <summary>The resource of a skill's effect template (also the template's name).</summary>
    public static string EffectName(string skill) => "battle/fx_" + skill;

    /// <summary>A formation point's place on the stage: friendly points at negative z, enemy points at positive z.</summary>
    public static Vector3 PointPosition(bool friend, int index) => index switch
    {
        < UnitsASide => new Vector3((index - 1) * 2.6f, 0.5f, friend ? -2.6f : 2.8f),
        UnitsASide => new Vector3(0f, 0.5f, friend ? -4.4f : 4.6f),
        _ => new Vector3(0f, 0.5f, friend ? -2.6f : 2.8f),
    };

    /// <summary>Every bundle of the battle by its container key; none when the content folder has no "battle.json".</summary>
    public static List<(string Key, byte[] Bundle)> Build(string contentFolder)
    {
        var list = new List<(string, byte[])>();
        var file = Path.Combine(contentFolder, FileName);
        if (!File.Exists(file))
        {
            return list;
        }

        var skills = ReadSkills(file);
        list.Add((SceneContent.BundleKey, SceneContent.Build(contentFolder)));
        list.Add((Key(SkillsName), SkillsBundle(skills)));
        list.Add((Key(HitSoundName), new BundleWriter(Key(HitSoundName)).AddAudioClip(HitSoundName, SoundWriter.Tone(196, 0.25)).ToArray()));
        for (var i = 0; i < skills.Count; i++)
        {
            list.Add((Key(EffectName(skills[i].Name)), Effect(skills[i])));
            list.Add((Key(PictureName(skills[i].Name)), Picture(PictureName(skills[i].Name), skills[i].Color)));
        }

        return list;
    }

    /// <summary>The skills a description lists; throws <see cref="InvalidDataException"/> naming the file when it is no such description.</summary>
    public static List<BattleSkill> ReadSkills(string file)
    {
        JsonDoc doc;
        try
        {
            doc = JsonDoc.Parse(File.ReadAllBytes(file));
        }
        catch (FormatException ex)
        {
            throw new InvalidDataException("battle " + file + ": " + ex.Message, ex);
        }

        var skills = new List<BattleSkill>();
        foreach (var entry in doc["skills"].Children)
        {
            var name = entry["name"].Value;
            var attacker = entry["attacker"].AsInt;
            var target = entry["target"].AsInt;
            if (name.Length == 0 || !IsPlainName(name) || attacker is < 0 or >= UnitsASide || target is < 0 or >= UnitsASide)
            {
                throw new InvalidDataException("battle " + file + ": a skill needs a name of lower-case letters, digits and '_', and an attacker and target from 0 to " + (UnitsASide - 1));
            }

            skills.Add(new BattleSkill(name, PictureBuilder.Colour(entry, "color", file), attacker, target));
        }

        if (skills.Count == 0)
        {
            throw new InvalidDataException("battle " + file + ": \"skills\" lists no skill");
        }

        return skills;
    }

    /// <summary>The path of a unit below the battle's root.</summary>
    public static string UnitPath(bool friend, int index) => RootName + "/" + (friend ? "Ally" : "Enemy") + index;

    private static string Key(string name) => name + PathUtil.abSuffix;

    private static bool IsPlainName(string name)
    {
        foreach (var c in name)
        {
            if (c is not ((>= 'a' and <= 'z') or (>= '0' and <= '9') or '_'))
            {
                return false;
            }
        }

        return true;
    }

    private static byte[] SkillsBundle(List<BattleSkill> skills)
    {
        var hurt = new AnimationWriter(HurtAnimation, 0.4f)
            .Scale(string.Empty, (0f, Vector3.One), (0.12f, new Vector3(1.25f, 0.75f, 1.25f)), (0.4f, Vector3.One))
            .Build();
        var writer = new BundleWriter(Key(SkillsName))
            .AddTemplate(StageName, Stage())
            .AddAnimationSet(AnimationSetName, [hurt]);
        for (var i = 0; i < skills.Count; i++)
        {
            writer.AddTimeline(Sequence(i, skills[i]));
        }

        return writer.ToArray();
    }

    private static Timeline Sequence(int id, BattleSkill skill)
    {
        var (name, _, attacker, target) = skill;
        var home = PointPosition(true, attacker);
        var strike = Vector3.Lerp(home, PointPosition(false, target), 0.6f);
        var back = StepSeconds + StrikeSeconds;
        var targetPath = UnitPath(false, target);
        return new SequenceWriter(SequenceName(id))
            .Track("camera")
            .Clip("shot", 0, back + StepSeconds, new SkillCameraLookAsset { lookDefender = true, standOffset = new Vector3(-4f, 6f, 10f), lookOffset = new Vector3(0f, 0.5f, 0f), cameratype = cameraType.cam1 })
            .Track("move")
            .Clip("in", 0, StepSeconds, new TweenMoveClipAsset { path = UnitPath(true, attacker), movePath = [strike], moveTime = StepSeconds })
            .Clip("back", back, StepSeconds, new TweenMoveClipAsset { path = UnitPath(true, attacker), movePath = [home], moveTime = StepSeconds })
            .Track("hurt")
            .Clip("squash", StepSeconds, StrikeSeconds, new PlayAniClipAsset { path = targetPath, aniName = HurtAnimation })
            .Track("sound")
            .Clip("hit", StepSeconds, StrikeSeconds, new PlayAudioClipAsset { audioResName = HitSoundName })
            .Track("effect")
            .Clip("sparks", StepSeconds, StrikeSeconds + StepSeconds, new AddGoClipAsset { path = PointPath(false, target), goResName = EffectName(name) })
            .Track("strike")
            .Clip("strike", StepSeconds, StrikeSeconds, new MissingClip(StrikeClipType, ("target", targetPath)))
            .Build();
    }

    private static string PointPath(bool friend, int index) =>
        RootName + "/" + StageName + "/" + StationName + "/" + (friend ? "friend" : "enemy") + index;

    // The stage: points 0 to 2 hold the units, point 3 is the back row's, point 4 the side's centre (the skill camera
    // frames it); one assisting point behind the friendly side.
    private static byte[] Stage()
    {
        var w = new TemplateWriter();
        var root = w.AddObject(StageName);
        var station = w.AddObject(StationName, root);
        var friends = new TemplateValue[UnitsASide + 2];
        var enemies = new TemplateValue[UnitsASide + 2];
        for (var i = 0; i < friends.Length; i++)
        {
            friends[i] = TemplateValue.ObjectRef(w.AddObject("friend" + i, station, position: PointPosition(true, i)));
            enemies[i] = TemplateValue.ObjectRef(w.AddObject("enemy" + i, station, position: PointPosition(false, i)));
        }

        var assist = w.AddObject("assist0", station, position: new Vector3(0f, 0.5f, -4.6f));
        w.AddComponent(station, "Station", true,
            ("assistStationList", TemplateValue.Array(TemplateValueKind.Object, TemplateValue.ObjectRef(assist))),
            ("friendStationList", TemplateValue.Array(TemplateValueKind.Object, friends)),
            ("enemeyStationList", TemplateValue.Array(TemplateValueKind.Object, enemies)));
        w.AddComponent(root, "StationMgr", true,
            ("stationList", TemplateValue.Array(TemplateValueKind.Component, TemplateValue.ComponentRef(station, 0))),
            ("stationIdx", TemplateValue.Int(0)));
        return w.ToArray();
    }

    // A skill's effect, above and in front of the target's point: shown after 0.1 s, it scatters eight copies of its
    // glowing spark at shuffled points of an ellipse; the sequence removes it when its clip ends.
    private static byte[] Effect(BattleSkill skill)
    {
        var name = EffectName(skill.Name);
        var color = skill.Color;
        var writer = new BundleWriter(Key(name));
        writer.AddMesh("spark", MeshPrimitives.Sphere(8, 12));
        SceneContent.AddMaterial(writer, new Dictionary<object, string>(ReferenceEqualityComparer.Instance), "glow", BuiltinShaders.Unlit,
            m => m.SetColor("_Color", new Color(color.R * 3f, color.G * 3f, color.B * 3f)));
        var w = new TemplateWriter();
        var fx = w.AddObject("SkillFx", position: new Vector3(0, 1.3f, -0.9f));
        var spark = SceneContent.Shape(w, fx, "spark", Vector3.Zero, new Vector3(0.45f), "spark", "glow");
        w.AddComponent(fx, "BaseEffectMono", true, ("SpawnDelay", TemplateValue.Float(0.1f)), ("RecycleDelay", TemplateValue.Float(BaseEffectMono.Never)));
        w.AddComponent(fx, "KvRandomInstance", true,
            ("templet", TemplateValue.ObjectRef(spark)),
            ("Num", TemplateValue.Int(8)),
            ("RandomTime", TemplateValue.Float(0.04f)),
            ("a", TemplateValue.Float(1.4f)),
            ("b", TemplateValue.Float(0.9f)));
        writer.AddTemplate(name, w.ToArray());
        return writer.ToArray();
    }

    private static byte[] Picture(string name, Color color)
    {
        var texture = new Texture(PictureSize, PictureSize, name);
        var centre = (PictureSize - 1) / 2f;
        for (var y = 0; y < PictureSize; y++)
        {
            for (var x = 0; x < PictureSize; x++)
            {
                var d = Vector2.Distance(new Vector2(x, y), new Vector2(centre)) / (PictureSize / 2f);
                var shade = 1f - (0.35f * d);
                texture.SetPixel(x, y, d <= 1f ? new Color(color.R * shade, color.G * shade, color.B * shade, 1f) : Color.Clear);
            }
        }

        return new BundleWriter(Key(name)).AddTexture(name, texture).ToArray();
    }
}
