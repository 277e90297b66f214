namespace Skill_Editor;

/// <summary>Where a thunder strike lands. The values are stored in 16-bit record fields and never change.</summary>
public enum ThourderPos
{
    Target = 0,
    OppositeCenter = 1,
    RowCenter = 2,
    LineCenter = 3,
}
