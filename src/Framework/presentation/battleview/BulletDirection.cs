namespace Skill_Editor;

/// <summary>How a bullet flies. The values are stored in 16-bit record fields and never change.</summary>
public enum BulletDirection
{
    Front = 0,
    Target = 1,
    Target1By1 = 2,
}
