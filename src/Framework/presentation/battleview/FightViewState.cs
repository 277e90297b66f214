/// <summary>The battle view's global flags, false at start; the game assembly writes them.</summary>
public static class FightViewState
{
    /// <summary>A battle is being shown.</summary>
    public static bool IsFighting;

    /// <summary>The friendly side is performing the current skill.</summary>
    public static bool FriendDoingSkill;

    internal static void ResetForTests()
    {
        IsFighting = false;
        FriendDoingSkill = false;
    }
}
