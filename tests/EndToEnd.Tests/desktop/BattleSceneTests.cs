using System.Numerics;
using Base;
using Base.Resource;
using Client;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game's battle on the headless engine, from the packaged game and its packaged content: entered from the
/// lobby and left back to it with every reference given back, a skill through its button, and the client's own entry
/// of <c>--scene battle</c>.
/// </summary>
public sealed class BattleSceneTests : IClassFixture<BuiltSamplePackage>, IDisposable
{
    private readonly HeadlessSession session;

    public BattleSceneTests(BuiltSamplePackage package)
    {
        FrameworkReset.All();
        session = HeadlessSession.Start();
        Platform.PackageFolder = package.Folder;
        AndroidStandIn.Install();
    }

    public void Dispose()
    {
        FrameworkReset.All();
        session.Dispose();
    }

    [Fact]
    public void The_lobbys_battle_button_enters_the_battle_and_back_and_escape_return_with_the_bundle_count_at_its_start()
    {
        var lobby = StartLobby();
        var before = Bundle.LoadedCount;
        var resBefore = ResManager.Singleton.LoadedCount;

        session.ClickUi("LobbyWindow/battle");
        var battle = GameBattleView.Current!;
        Assert.NotNull(battle);
        Assert.Null(session.Host.Ui.Find("LobbyWindow/battle"));
        Assert.False(((SceneObject)SampleBoot.Game("Hero")!).ActiveSelf);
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

        for (var id = 0; id < 2; id++)
        {
            // The pictures are packaged content of the built-in container, nothing is written to the update folder.
            var name = GameBattleView.Resource("Picture", id);
            Assert.False(PathUtil.IsInUpdateFolder(name));
            Assert.Equal(1, ResManager.Singleton.GetGameAsset(name)!.refNum);
        }

        // A skill plays to its end before leaving, so its sound and effect have come and gone.
        var r = GameBattleView.ButtonRect(0);
        session.PressUi(new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2)));
        Assert.Equal(1, battle.SkillsStarted);
        session.Step(60, 1.0 / 30);
        Assert.False(battle.Playing);

        var back = GameBattleView.BackRect;
        session.PressUi(new Vector2(back.X + (back.Width / 2), back.Y + (back.Height / 2)));
        session.Step();
        Assert.Null(GameBattleView.Current);
        Assert.Null(SceneObject.Find("Battle"));
        Assert.Equal(before, Bundle.LoadedCount);
        Assert.Equal(resBefore, ResManager.Singleton.LoadedCount);
        Assert.False(FightViewState.IsFighting);
        Assert.False(StationMgr.Singleton);
        Assert.True(((SceneObject)SampleBoot.Game("Hero")!).ActiveSelf);
        Assert.NotNull(session.Host.Ui.Find("LobbyWindow/battle"));

        // Again, left mid-skill with the Escape key.
        session.ClickUi("LobbyWindow/battle");
        battle = GameBattleView.Current!;
        session.PressUi(new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2)));
        session.Step(12, 1.0 / 30);
        Assert.True(battle.Playing);
        session.Backend.Input.SetKey(Key.Escape, true);
        session.Step();
        session.Backend.Input.SetKey(Key.Escape, false);
        session.Step();
        Assert.Null(GameBattleView.Current);
        Assert.Equal(before, Bundle.LoadedCount);
        Assert.Equal(resBefore, ResManager.Singleton.LoadedCount);
        Assert.Null(SceneObject.Find(PlayAudioClipBehaviour.SoundObjectName));
        Assert.NotNull(session.Host.Ui.Find("LobbyWindow/battle"));
        Assert.Same(lobby, SceneObject.Find("lobby"));
    }

    [Fact]
    public void A_click_on_a_buttons_opaque_part_plays_its_skill_from_its_bundle_and_a_click_on_its_corner_does_not()
    {
        var battle = GameBattleView.Of(GameBattle.EnterBattle());
        session.Step();
        var camera = SceneObject.Find("Main Camera")!.Transform;
        var view = camera.Position;
        var r = GameBattleView.ButtonRect(0);
        session.PressUi(new Vector2(r.X + 2, r.Y + 2));
        Assert.Equal(0, battle.SkillsStarted);
        session.PressUi(new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2)));
        Assert.Equal(1, battle.SkillsStarted);
        Assert.True(battle.Playing);
        Assert.True(FightViewState.FriendDoingSkill);

        // The sequence is the bundle's, its strike clip made as the game's own type.
        var sequence = battle.Player.Timeline!;
        Assert.Same(Bundle.GetAllLoaded().Single(b => b.Name == "battle/skills.9").LoadAsset<Timeline>("skill0"), sequence);
        var strike = sequence.Tracks.Single(t => t.Name == "strike").Clips[0].Asset;
        Assert.Same(GameBattleView.GameType("BattleStrikeClip"), strike.GetType());
        session.Step(15, 1.0 / 30);

        // The skill camera frames the enemies from behind the friendly side.
        Assert.Equal("cam1", CameraBrain.FindLive()!.SceneObject.Name);
        Assert.NotEqual(view, camera.Position);
        Assert.True(camera.Position.Z < StationMgr.Singleton!.StationNow!.friendStationList[0].Position.Z);
        var target = battle.Transform.Find("Enemy0")!;
        Assert.True(target.SceneObject.GetComponent<AnimationPlayer>()!.IsPlaying);
        Assert.NotEqual(Vector3.One, target.LocalScale);
        Assert.NotNull(target.SceneObject.GetComponent<SM_TransRimShaderInOut>());
        Assert.NotNull(SceneObject.Find(PlayAudioClipBehaviour.SoundObjectName));
        session.Step(15, 1.0 / 30);
        var point = StationMgr.Singleton!.StationNow!.enemeyStationList[0];
        var fx = GameBattleView.EffectAt(point);
        Assert.NotNull(fx);
        Assert.True(fx!.ChildCount > 1, "no sparks were scattered");
        session.Step(60, 1.0 / 30);
        Assert.False(battle.Playing);
        Assert.False(FightViewState.FriendDoingSkill);
        Assert.Equal("cam0", CameraBrain.FindLive()!.SceneObject.Name);
        Assert.True(Vector3.Distance(view, camera.Position) < 1e-4f);
        Assert.Null(GameBattleView.EffectAt(point));
        battle.Leave();
        Assert.Equal(0, ResManager.Singleton.LoadedCount);

        // A restart loads the game again: the sequence's strike is made from the new load's type and lands.
        FrameworkReset.All();
        AndroidStandIn.Install();
        battle = GameBattleView.Of(GameBattle.EnterBattle());
        session.Step();
        session.PressUi(new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2)));
        session.Step(15, 1.0 / 30);
        Assert.Same(GameBattleView.GameType("BattleStrikeClip"), battle.Player.Timeline!.Tracks.Single(t => t.Name == "strike").Clips[0].Asset.GetType());
        Assert.NotNull(battle.Transform.Find("Enemy0")!.SceneObject.GetComponent<SM_TransRimShaderInOut>());
        battle.Leave();
    }

    // A debug start hands over to the game without the remote stage; the lobby is then opened as a normal start
    // would, its documents failing quietly without the demo services.
    private SceneObject StartLobby()
    {
        Client.Program.Boot(debugMode: true);
        for (var i = 0; i < 10 && (HotUpdateApp.gameAss == null || (int)SampleBoot.Game("InitializeCount")! == 0); i++)
        {
            session.Step();
        }

        Assert.Equal(1, (int)SampleBoot.Game("InitializeCount")!);
        var lobby = new SceneObject("lobby") { Layer = Layers.NameToLayer("UI") };
        lobby.AddComponent(GameBattleView.GameType("Lobby"));
        session.Step(2);
        Assert.NotNull(session.Host.Ui.Find("LobbyWindow/battle"));
        return lobby;
    }
}
