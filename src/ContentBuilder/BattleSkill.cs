using Engine;

namespace ContentBuilder;

/// <summary>One skill of the sample battle as "battle.json" describes it: its name, its colour, and the indices of its attacker (a friendly unit) and target (an enemy unit).</summary>
public sealed record BattleSkill(string Name, Color Color, int Attacker, int Target);
