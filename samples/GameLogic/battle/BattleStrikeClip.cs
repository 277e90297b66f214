using Engine;

/// <summary>
/// The strike of a skill's sequence, authored by the content builder under this type's name: when the clip starts the
/// unit at <see cref="target"/> (a path from the scene root) glows at its rim and the screen blurs; the blur ends with
/// the clip. It acts on the battle that owns the sequence's player and does nothing elsewhere.
/// </summary>
public sealed class BattleStrikeClip : ClipAsset
{
    /// <summary>The path of the unit hit.</summary>
    public string target = string.Empty;

    public override IClipBehaviour? CreateBehaviour(IExposedResolver resolver, SceneObject owner)
    {
        for (var t = owner.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<BattleScene>() is { } battle)
            {
                return new Behaviour(battle, target);
            }
        }

        return null;
    }

    private sealed class Behaviour(BattleScene battle, string target) : ClipBehaviour
    {
        public override void OnBehaviourPlay(ClipFrameInfo info) => battle.Strike(target);

        public override void OnBehaviourPause(ClipFrameInfo info) => battle.EndStrike();
    }
}
