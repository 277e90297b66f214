using Engine;

namespace Client;

/// <summary>The battle's strike in a skill's sequence: the hit lands when the clip starts, and the screen's blur ends with the clip.</summary>
internal sealed class BattleStrikeClip : ClipAsset
{
    public BattleScene? battle;
    public int skill;

    public override IClipBehaviour? CreateBehaviour(IExposedResolver resolver, SceneObject owner) =>
        battle == null ? null : new Behaviour(battle, skill);

    private sealed class Behaviour(BattleScene battle, int skill) : ClipBehaviour
    {
        public override void OnBehaviourPlay(ClipFrameInfo info) => battle.Strike(skill);

        public override void OnBehaviourPause(ClipFrameInfo info) => battle.EndStrike();
    }
}
