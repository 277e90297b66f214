namespace Skill_Editor;

/// <summary>Which attack a skill presentation belongs to. The values are stored in 16-bit record fields and never change.</summary>
public enum SkillViewType
{
    NormalAttack = 0,
    Skill_1 = 1,
    Skill_2 = 2,
    Skill_3 = 3,
    Skill_4 = 4,
    Skill_5 = 5,
    Skill_6 = 6,
    Skill_7 = 7,
    Skill_8 = 8,
    Skill_9 = 9,
}
