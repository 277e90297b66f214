namespace Skill_Editor;

/// <summary>What one step of a skill's action flow does. The values are stored in 16-bit record fields and never change.</summary>
public enum SkillAction
{
    PlayVFX = 0,
    PlayAnimation = 1,
    PlaySound = 2,
    PlaySequence = 3,
    LoadSequence = 4,
    ShowAddBuff = 5,
    Bullet = 6,
    Thunder = 7,
    ShakeCamera = 8,
    FreezeCamera = 9,
    AniMove = 10,
    ChangeForward = 11,
    BrainBlend = 12,
    ToggleScene = 13,
    Attack1By1 = 14,
    CameraVFX = 15,
    ToggleHpUI = 16,
}
