namespace Skill_Editor;

/// <summary>The phase of a skill's action flow. The values are stored in 16-bit record fields and never change.</summary>
public enum BaseFlow
{
    MoveForward = 0,
    PlayAnimation = 1,
    MoveBack = 2,
    Prepare = 3,
}
