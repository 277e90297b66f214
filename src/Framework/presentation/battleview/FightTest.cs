/// <summary>A marker type with no members; the game assembly refers to it by name.</summary>
public sealed class FightTest
{
}
