/// <summary>One hit frame of a skill.</summary>
[Serializable]
public sealed class FrameHurtInfo
{
    /// <summary>Milliseconds from the start of the attack.</summary>
    public ushort delay;

    /// <summary>The effect resource shown on the hit.</summary>
    public string? hitVFX;

    /// <summary>The sound resource played on the hit.</summary>
    public string? hitSnd;

    public bool vfxUsePointPosOnly;

    /// <summary>A <see cref="Skill_Editor.HurtType"/> value.</summary>
    public short hurtType;
}
