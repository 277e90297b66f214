using System.Numerics;
using Base;
using Base.Resource;
using Client;
using Engine;

namespace EndToEnd.Tests;

/// <summary>The sample battle on the headless engine: entering, a skill through its button, and leaving with every reference back.</summary>
public sealed class BattleSceneTests : IDisposable
{
    private readonly HeadlessSession session;

    public BattleSceneTests()
    {
        FrameworkReset.All();
        session = HeadlessSession.Start();
    }

    public void Dispose()
    {
        FrameworkReset.All();
        session.Dispose();
    }

    [Fact]
    public void Entering_and_leaving_the_battle_brings_the_bundle_count_back_to_its_start()
    {
        var before = Bundle.LoadedCount;
        var battle = BattleScene.Enter()!;
        Assert.NotNull(battle);
        session.Step();
        Assert.True(Bundle.LoadedCount > before);
        Assert.True(FightViewState.IsFighting);
        var station = StationMgr.Singleton!.StationNow!;
        Assert.Equal(5, station.friendStationList.Count);
        Assert.Equal(5, station.enemeyStationList.Count);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(station.friendStationList[i].Position, battle.Transform.Find("Ally" + i)!.Position);
            Assert.Equal(station.enemeyStationList[i].Position, battle.Transform.Find("Enemy" + i)!.Position);
        }

        foreach (var name in BattleScene.SkillNames)
        {
            // The picture came through the update folder, where the battle put the content builder's bundle.
            Assert.True(PathUtil.IsInUpdateFolder(name));
            Assert.Equal(1, ResManager.Singleton.GetGameAsset(name)!.refNum);
        }

        battle.Leave();
        session.Step();
        Assert.Equal(before, Bundle.LoadedCount);
        Assert.Null(SceneObject.Find("Battle"));
        Assert.False(FightViewState.IsFighting);
        Assert.False(StationMgr.Singleton);
        foreach (var name in BattleScene.SkillNames)
        {
            Assert.False(ResManager.Singleton.IsResLoaded(name));
        }

        // A second battle loads everything again and leaves as cleanly.
        battle = BattleScene.Enter()!;
        session.Step();
        battle.Leave();
        Assert.Equal(before, Bundle.LoadedCount);
    }

    [Fact]
    public void A_click_on_a_buttons_opaque_part_plays_its_skill_with_sparks_and_a_click_on_its_corner_does_not()
    {
        var battle = BattleScene.Enter()!;
        session.Step();
        var camera = SceneObject.Find("Main Camera")!.Transform;
        var view = camera.Position;
        var r = BattleScene.ButtonRect(0);
        session.PressUi(new Vector2(r.X + 2, r.Y + 2));
        Assert.Equal(0, battle.SkillsStarted);
        session.PressUi(new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2)));
        Assert.Equal(1, battle.SkillsStarted);
        Assert.True(battle.Playing);
        Assert.True(FightViewState.FriendDoingSkill);
        session.Step(15, 1.0 / 30);

        // The skill camera frames the enemies from behind the friendly side.
        Assert.Equal("cam1", CameraBrain.FindLive()!.SceneObject.Name);
        Assert.NotEqual(view, camera.Position);
        Assert.True(camera.Position.Z < StationMgr.Singleton!.StationNow!.friendStationList[0].Position.Z);
        var target = battle.Transform.Find("Enemy0")!;
        Assert.True(target.SceneObject.GetComponent<AnimationPlayer>()!.IsPlaying);
        Assert.NotEqual(Vector3.One, target.LocalScale);
        Assert.True(battle.GetComponent<AudioSource>()!.IsPlaying);
        session.Step(15, 1.0 / 30);
        var fx = battle.Transform.Find("SkillFx");
        Assert.NotNull(fx);
        Assert.True(fx!.ChildCount > 1, "no sparks were scattered");
        session.Step(60, 1.0 / 30);
        Assert.False(battle.Playing);
        Assert.False(FightViewState.FriendDoingSkill);
        Assert.Equal("cam0", CameraBrain.FindLive()!.SceneObject.Name);
        Assert.True(Vector3.Distance(view, camera.Position) < 1e-4f);
        Assert.Null(battle.Transform.Find("SkillFx"));
        battle.Leave();
    }
}
