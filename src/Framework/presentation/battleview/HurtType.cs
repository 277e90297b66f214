namespace Skill_Editor;

/// <summary>How a hit throws its target. The values are stored in 16-bit record fields and never change.</summary>
public enum HurtType
{
    Normal = 0,
    JiDao = 1,
    FuKong = 2,
    JiFei = 3,
    Nothing = 4,
}
