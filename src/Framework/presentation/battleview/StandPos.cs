namespace Skill_Editor;

/// <summary>Where the actor stands to perform a skill. The values are stored in 16-bit record fields and never change.</summary>
public enum StandPos
{
    Orginal = 0,
    FaceToFace = 1,
    RowAssit = 2,
    AssitCenter = 3,
    OppositeCenter = 4,
    TargetLineCenter = 5,
}
