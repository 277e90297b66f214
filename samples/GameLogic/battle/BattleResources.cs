/// <summary>
/// The names under which the content builder packs the battle's content (its BattleContent) and the battle asks the
/// resource front door for it. Each resource is one bundle of the built-in container.
/// </summary>
public static class BattleResources
{
    /// <summary>The lit arena and its object template (which carries the main camera).</summary>
    public const string Arena = "scenes/sample";

    public const string ArenaTemplate = "SampleScene";

    /// <summary>The arena's camera below the root.</summary>
    public const string CameraName = "Main Camera";

    /// <summary>The stage template, the units' animations and the skills' sequences.</summary>
    public const string Skills = "battle/skills";

    public const string StageTemplate = "BattleStage";
    public const string UnitAnimations = "unit_moves";
    public const string HurtAnimation = "hurt";

    /// <summary>The hit tone, played by the sequences.</summary>
    public const string HitSound = "battle/hit";

    /// <summary>The skills in the order of their buttons' ids.</summary>
    public static readonly string[] SkillNames = ["fire", "ice"];

    /// <summary>The sequence of a skill, in <see cref="Skills"/>.</summary>
    public static string Sequence(int skill) => "skill" + skill;

    /// <summary>The resource of a skill button's picture.</summary>
    public static string Picture(int skill) => "battle/skill_" + SkillNames[skill];

    /// <summary>The resource of a skill's effect template, spawned by its sequence.</summary>
    public static string Effect(int skill) => "battle/fx_" + SkillNames[skill];
}
