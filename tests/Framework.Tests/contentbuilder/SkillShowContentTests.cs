using System.Numerics;
using ContentBuilder;
using Engine;

namespace Framework.Tests.ContentBuilding;

public sealed class SkillShowContentTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void The_show_bundle_carries_its_sequence_clips_animations_and_battle_stage()
    {
        var bundle = Bundle.LoadFromMemory(SkillShowContent.Build())!;
        var timeline = bundle.LoadAsset<Timeline>(SkillShowContent.SequenceName)!;
        Assert.Equal(SkillShowContent.Length, timeline.Duration, 6);
        var assets = new Dictionary<Type, ClipAsset>();
        foreach (var track in timeline.Tracks)
        {
            foreach (var clip in track.Clips)
            {
                assets[clip.Asset.GetType()] = clip.Asset;
            }
        }

        Assert.Equal(cameraType.cam1, ((SkillCameraLookAsset)assets[typeof(SkillCameraLookAsset)]).cameratype);
        var move = (TweenMoveClipAsset)assets[typeof(TweenMoveClipAsset)];
        Assert.Equal((2, "idle", Ease.Linear), (move.movePath.Count, move.moveEndAni, move.moveEase));
        var bloom = (PlayBloomClipAsset)assets[typeof(PlayBloomClipAsset)];
        Assert.Equal((SkillShowContent.CameraReference, new Color(1, 0.85f, 0.6f), 1.5f), (bloom.visualCam.Name, bloom.color, bloom.endValue));
        Assert.Equal(SkillShowContent.SoundName, ((PlayAudioClipAsset)assets[typeof(PlayAudioClipAsset)]).audioResName);
        Assert.False(((ActiveGoClipAsset)assets[typeof(ActiveGoClipAsset)]).value);
        Assert.Equal("jump", ((PlayAniClipAsset)assets[typeof(PlayAniClipAsset)]).aniName);
        Assert.Equal(2, bundle.LoadAsset<AnimationSet>(SkillShowContent.AnimationSetName)!.Clips.Count);

        var stage = bundle.LoadAsset<Template>(SkillShowContent.StageName)!.Instantiate()!;
        var station = stage.GetComponent<StationMgr>()!.StationNow!;
        Assert.Same(station, StationMgr.Singleton!.StationNow);
        Assert.Equal((3, 5, 5), (station.assistStationList.Count, station.friendStationList.Count, station.enemeyStationList.Count));
        Assert.Equal(new Vector3(1, 0, 4), station.enemeyStationList[4].Position);
        var config = stage.Transform.Find("Hero")!.SceneObject.GetComponent<SkillViewConfig>()!;
        Assert.Equal(((short)3, (ushort)250, (ushort)700), (config.skillType, config.skillDelay, config.hurtList[1].delay));
        Assert.Equal("hit", stage.Transform.Find("Hero")!.SceneObject.GetComponent<HangPointBeheviour>()!.hitPos!.Name);

        var sound = Bundle.LoadFromMemory(SkillShowContent.BuildSound())!;
        Assert.True(sound.LoadAsset<AudioClip>(SkillShowContent.SoundName)!.Length > 0.5f);
    }
}
