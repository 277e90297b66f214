namespace Engine;

/// <summary>What a state does at the end of its clip. The numbers are stored in animation sets and never change.</summary>
public enum AnimationWrap : byte
{
    /// <summary>Shows the last pose, then stops (the state is disabled and its time goes back to the start).</summary>
    Once = 0,

    /// <summary>Starts again from the other end.</summary>
    Loop = 1,

    /// <summary>Holds the last pose and keeps playing.</summary>
    ClampForever = 2,
}
