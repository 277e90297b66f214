using System.Numerics;
using Engine;
using Skill_Editor;

/// <summary>
/// The presentation of one skill, read by the game assembly: where the actor stands and how it moves, its action
/// flow and its hit frames. A new component holds the defaults below.
/// </summary>
[TemplateComponent("SkillViewConfig")]
public sealed class SkillViewConfig : Component, ITemplateFields
{
    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    /// <summary>A <see cref="SkillViewType"/> value.</summary>
    public short skillType = (short)SkillViewType.NormalAttack;

    /// <summary>A <see cref="StandPos"/> value.</summary>
    public short standPos = (short)StandPos.FaceToFace;

    public Vector2 standOffset;
    public Vector2 moveSpeed = new(4, 4);
    public Vector2 moveDelay;
    public ushort skillDelay;

    /// <summary>A <see cref="BaseFlow"/> value.</summary>
    public short aniJumpFlow = (short)BaseFlow.PlayAnimation;

    public Vector2 aniJumpTime;
    public Color hurtColor = new(1, 1, 1, 1);
    public bool autoSort;
    public bool faceToTarget = true;
    public List<SkillFlow> actionFlow = DefaultFlow();
    public List<FrameHurtInfo> hurtList = [new FrameHurtInfo { delay = 500 }, new FrameHurtInfo { delay = 600 }];

    private const string MoveAnimation = "move";
    private const string RunSound = "music_sound_run";

    private static List<SkillFlow> DefaultFlow() =>
    [
        SkillFlow.Of(BaseFlow.MoveForward, SkillAction.PlayAnimation, texts: [MoveAnimation]),
        SkillFlow.Of(BaseFlow.MoveForward, SkillAction.ChangeForward, ints: [0]),
        SkillFlow.Of(BaseFlow.MoveForward, SkillAction.PlaySound, [1], [RunSound]),
        SkillFlow.Of(BaseFlow.PlayAnimation, SkillAction.ChangeForward, ints: [1]),
        SkillFlow.Of(BaseFlow.PlayAnimation, SkillAction.PlayAnimation, texts: ["skill"]),
        SkillFlow.Of(BaseFlow.PlayAnimation, SkillAction.PlaySound, texts: ["skill_snd"]),
        SkillFlow.Of(BaseFlow.PlayAnimation, SkillAction.PlayVFX, texts: ["skill_effect"]),
        SkillFlow.Of(BaseFlow.MoveBack, SkillAction.PlayAnimation, texts: [MoveAnimation]),
        SkillFlow.Of(BaseFlow.MoveBack, SkillAction.ChangeForward, ints: [0]),
        SkillFlow.Of(BaseFlow.MoveBack, SkillAction.PlaySound, [1], [RunSound]),
    ];
}
