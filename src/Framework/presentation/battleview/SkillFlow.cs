using Engine;
using Skill_Editor;

/// <summary>One step of a skill's action flow. The enum values sit in 16-bit fields as stored.</summary>
[Serializable]
public sealed class SkillFlow
{
    /// <summary>The <see cref="BaseFlow"/> phase the step belongs to.</summary>
    public short refFlow;

    public ushort delay;

    /// <summary>A <see cref="SkillAction"/> value.</summary>
    public short action;

    public bool isJumpAni;

    public Transform? hangPoint;

    public List<int> intList = new();

    public List<string> strList = new();

    /// <summary>A step of a phase and action with the given list entries.</summary>
    public static SkillFlow Of(BaseFlow flow, SkillAction action, int[]? ints = null, string[]? texts = null)
    {
        var s = new SkillFlow { refFlow = (short)flow, action = (short)action };
        if (ints != null)
        {
            s.intList.AddRange(ints);
        }

        if (texts != null)
        {
            s.strList.AddRange(texts);
        }

        return s;
    }
}
