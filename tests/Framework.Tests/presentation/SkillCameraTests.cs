/*
 * Checks how a skill camera clip places and turns its camera when it starts to play. The
 * constructor builds a small scene inside one engine session: an owner with two child cameras, and
 * a station whose friend and enemy lists have their base point at z = 10 and z = -10. A test sets
 * the casting side in FightViewState, builds a clip through Clip, plays it with Info and reads the
 * transform of cam1. The expected positions are the base point plus the fixed offsets in Clip,
 * mirrored when the friendly side casts.
 */
using System.Numerics;
using Engine;

namespace Framework.Tests.Presentation;

public sealed class SkillCameraTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly SceneObject owner = new("owner");
    private readonly SceneObject camera;
    private readonly Station station;

    public SkillCameraTests()
    {
        new SceneObject("cam0").Transform.SetParent(owner.Transform, false);
        camera = new SceneObject("cam1");
        camera.Transform.SetParent(owner.Transform, false);
        // A position away from both lists, so a camera that did not move, or that used itself as
        // the base, can be told from a framed one.
        camera.Transform.Position = new Vector3(7, 7, 7);
        var mgr = new SceneObject("stations").AddComponent<StationMgr>();
        station = new SceneObject("s0").AddComponent<Station>();
        mgr.stationList = [station];
        station.friendStationList = Points("f", new Vector3(0, 0, 10), 5);
        station.enemeyStationList = Points("e", new Vector3(0, 0, -10), 5);
    }

    public void Dispose() => session.Dispose();

    private static List<Transform> Points(string prefix, Vector3 fifth, int count)
    {
        var list = new List<Transform>();
        for (var i = 0; i < count; i++)
        {
            var p = new SceneObject(prefix + i).Transform;
            // Index 4 holds the base point. The other points lie at z = 0, so a clip that took one
            // of them would miss the expected z; with a count of 4 the fifth value is not used.
            p.Position = i == 4 ? fifth : new Vector3(i, 0, 0);
            list.Add(p);
        }

        return list;
    }

    private SkillCameraLookBehaviour Clip(bool lookDefender = true, cameraType type = cameraType.cam1, SceneObject? on = null) =>
        (SkillCameraLookBehaviour)new SkillCameraLookAsset
        {
            lookDefender = lookDefender,
            standOffset = new Vector3(1, 2, -3),
            lookOffset = new Vector3(0, 1, 5),
            cameratype = type,
        }.CreateBehaviour(new NoReferences(), on ?? owner)!;

    private static ClipFrameInfo Info() => new(PlayState.Playing, new TimelineClip("c", 0, 1, new SkillCameraLookAsset()), 1, 0, 0);

    /// <summary>
    /// The lines are vertical, horizontal and diagonal, so an infinite and a zero slope are covered
    /// too. In the last case (2, 0) drops onto y = x at (1, 1).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 5, 3, 4, 0, 4)]
    [InlineData(0, 2, 5, 2, 3, 7, 3, 2)]
    [InlineData(0, 0, 2, 2, 2, 0, 1, 1)]
    public void Calc_pedal_gives_the_foot_of_the_perpendicular(float ax, float ay, float bx, float by, float px, float py, float fx, float fy)
    {
        var foot = SkillCameraLookBehaviour.CalcPedal(new Vector2(ax, ay), new Vector2(bx, by), new Vector2(px, py));
        Assert.Equal(fx, foot.X, 5);
        Assert.Equal(fy, foot.Y, 5);
    }

    [Fact]
    public void Mirror_point_reflects_in_the_line_and_line_judge_tells_the_side()
    {
        // The foot of (2, 0) on y = x is (1, 1), and twice the foot less the point gives (0, 2).
        Assert.Equal(new Vector2(0, 2), SkillCameraLookBehaviour.MirrorPoint(new Vector2(0, 0), new Vector2(2, 2), new Vector2(2, 0)));
        var clip = Clip();
        var a = new Vector3(0, 0, 0);
        var b = new Vector3(1, 0, 0);
        // The height of 3 has no effect: the side is judged in the X/Z plane, where this point
        // lies on the line.
        Assert.Equal(0f, clip.LineJudge(a, b, new Vector3(5, 3, 0)));
        Assert.NotEqual(Math.Sign(clip.LineJudge(a, b, new Vector3(0, 0, 1))), Math.Sign(clip.LineJudge(a, b, new Vector3(0, 0, -1))));
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    public void The_framed_list_is_the_enemy_one_exactly_when_the_casting_side_matches_look_defender(bool friendCasting, bool lookDefender, bool enemy)
    {
        FightViewState.FriendDoingSkill = friendCasting;
        Clip(lookDefender).OnBehaviourPlay(Info());
        var baseZ = enemy ? -10f : 10f;
        // Mirroring keeps the distance to the base but swaps its side: 2 * 10 - (10 - 3) = 13,
        // against 7 without it.
        var z = friendCasting ? (2 * baseZ) - (baseZ - 3) : baseZ - 3;
        Assert.Equal(new Vector3(1, 2, z), camera.Transform.Position);
    }

    [Fact]
    public void A_friendly_cast_mirrors_both_points_across_the_base_line_and_logs_them()
    {
        FightViewState.FriendDoingSkill = true;
        station.enemeyStationList = Points("e", new Vector3(0, 0, 10), 5);
        Clip(lookDefender: true).OnBehaviourPlay(Info());
        Assert.Equal(new Vector3(1, 2, 13), camera.Transform.Position);

        // The mirrored look point is (0, 1, 5): the camera faces it.
        var toLook = Vector3.Normalize(new Vector3(0, 1, 5) - new Vector3(1, 2, 13));
        Assert.True(Vector3.Dot(camera.Transform.Forward, toLook) > 0.9999f);
        Assert.Contains("原stand(1.00, 2.00, 7.00),look(0.00, 1.00, 15.00)", session.Engine.Logged(LogKind.Log));
        Assert.Contains("镜像stand(1.00, 2.00, 13.00),look(0.00, 1.00, 5.00)", session.Engine.Logged(LogKind.Log));
    }

    [Fact]
    public void A_list_of_four_points_uses_the_camera_position_as_the_base()
    {
        station.friendStationList = Points("f", new Vector3(0, 0, 10), 4);
        FightViewState.FriendDoingSkill = false;
        Clip(lookDefender: true).OnBehaviourPlay(Info());
        // (7, 7, 7) plus the stand offset (1, 2, -3).
        Assert.Equal(new Vector3(8, 9, 4), camera.Transform.Position);
    }

    [Fact]
    public void Without_the_child_a_manager_or_a_station_nothing_moves_and_nothing_throws()
    {
        var single = new SceneObject("single");
        new SceneObject("only").Transform.SetParent(single.Transform, false);
        var noChild = Clip(on: single);
        Assert.Null(noChild.cameraGo);
        noChild.OnBehaviourPlay(Info());

        // The list holds one station, so index 3 points past its end.
        StationMgr.Singleton!.stationIdx = 3;
        Clip().OnBehaviourPlay(Info());
        Assert.Equal(new Vector3(7, 7, 7), camera.Transform.Position);

        SceneObject.DestroyNow(StationMgr.Singleton!.SceneObject);
        Clip().OnBehaviourPlay(Info());
        Assert.Equal(new Vector3(7, 7, 7), camera.Transform.Position);

        var cam0 = Clip(type: cameraType.cam);
        Assert.Equal("cam0", cam0.cameraGo!.Name);
    }

    private sealed class NoReferences : IExposedResolver
    {
        public EngineObject? Resolve(string name) => null;
    }
}
