/*
 * Exercises the drag camera, the perspective and stage camera pair, the mirror camera and the
 * assist camera by building scene objects, driving them and comparing transforms, matrices and
 * flags. Small helpers build the scenes: Lerp, Stage and Battle. Some tests call the component
 * directly, while others advance the session by a frame so that the engine runs the per-frame
 * code. The session must be running before a helper creates objects, and Platform's screen size is
 * shared static state that a test sets before calling Apply.
 */
using System.Numerics;
using Engine;

namespace Framework.Tests.Presentation;

public sealed class CamerasTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every theory row starts its
    /// own session here and ends it in Dispose.
    /// </summary>
    private readonly FrameworkSession session = FrameworkSession.Start();

    public void Dispose() => session.Dispose();

    private static (LerpCamera Lerp, Transform Flow) Lerp()
    {
        var flow = new SceneObject("flow").Transform;
        flow.Position = new Vector3(0, 3, 0);
        var lerp = new SceneObject("lerp").AddComponent<LerpCamera>();
        lerp.Flow = flow;
        return (lerp, flow);
    }

    /// <summary>
    /// Horizontal drag moves the node along z and vertical drag along x, in steps of 0.05. The rows
    /// fit rounding with ties to even: 2.5 and 1.5 both give 2, -3.5 gives -4 and -2.5 gives -2.
    /// For example, a drag of (2.5, 1) puts z at 2 * 0.05 = 0.1, and y stays at 3.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1f, 0f, 2f)]
    [InlineData(1.5f, 0.2f, 0f, 2f)]
    [InlineData(0.5f, 1.4f, 0f, 0f)]
    [InlineData(-3.5f, 1f, 0f, -4f)]
    [InlineData(0.2f, 3f, 3f, 0f)]
    [InlineData(1f, -2.5f, -2f, 0f)]
    public void A_drag_moves_the_follow_node_along_its_larger_axis_only(float dx, float dy, float x, float z)
    {
        var (lerp, flow) = Lerp();
        lerp.SetPositionOffSize(new Vector2(dx, dy));
        Assert.Equal(new Vector3(x * 0.05f, 3, z * 0.05f), flow.Position);
    }

    [Fact]
    public void After_each_frame_the_follow_node_is_kept_inside_the_rectangle_at_its_height()
    {
        var (lerp, flow) = Lerp();
        lerp.TargetMaxX = 5;
        lerp.TargetMinZ = -2;
        flow.Position = new Vector3(9, 7, -6);
        session.Step();
        Assert.Equal(new Vector3(5, 7, -2), flow.Position);
        // This test sets no lower x limit, so -300 stopping at -100 pins the default one. The
        // height of 7 survives both clamps.
        lerp.SetPosition(-300, 1);
        session.Step();
        Assert.Equal(new Vector3(-100, 7, 1), flow.Position);
    }

    [Fact]
    public void Grid_names_map_by_their_numbers_with_0_for_others_and_the_later_node_winning()
    {
        var root = new SceneObject("grids");
        var nodes = new Dictionary<string, Transform>();
        foreach (var name in new[] { "3", "x", "7", "3" })
        {
            var n = new SceneObject(name).Transform;
            n.SetParent(root.Transform, false);
            // The child count makes the two nodes named "3" distinct: the keys become "31", "x2",
            // "73" and "34", so "34" is the later node that must win.
            nodes[name + root.Transform.ChildCount] = n;
        }

        var lerp = new SceneObject("lerp").AddComponent<LerpCamera>();
        lerp.GridsRoot = root.Transform;
        lerp.MapGrids();
        Assert.Same(nodes["34"], lerp.gridMap[3]);
        Assert.Same(nodes["x2"], lerp.gridMap[0]);
        Assert.Same(nodes["73"], lerp.gridMap[7]);
        Assert.Equal(3, lerp.gridMap.Count);
    }

    private static (Camera Perspective, Camera Stage) Stage()
    {
        var view = new SceneObject("view");
        var perspective = view.AddComponent<Camera>();
        // Starts with the wrong projection on purpose, so that Apply has to switch it to
        // perspective for the test to pass.
        perspective.Orthographic = true;
        view.AddComponent<StageCameraView>();
        var stage = new SceneObject("stage");
        var ortho = stage.AddComponent<Camera>();
        stage.AddComponent<StageCamera>();
        return (perspective, ortho);
    }

    /// <summary>
    /// x is 5 times the aspect ratio cut, not rounded, to two decimals: 1920 / 1080 * 5 = 8.888
    /// gives 8.88. z is -5 / tan(fov / 2), the distance at which a half height of 5 fills the view:
    /// 60 degrees gives -8.660254 and 90 degrees gives -5.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 60f, 8.88f, -8.660254f)]
    [InlineData(2340, 1080, 60f, 10.83f, -8.660254f)]
    [InlineData(1080, 1080, 90f, 5f, -5f)]
    public void Apply_frames_the_stage_with_the_perspective_camera(int w, int h, float fov, float x, float z)
    {
        Platform.ScreenWidth = w;
        Platform.ScreenHeight = h;
        var (perspective, _) = Stage();
        perspective.FieldOfView = fov;
        StageCameraView.Apply();
        var p = perspective.Transform.LocalPosition;
        Assert.Equal(x, p.X, 4);
        Assert.Equal(-5f, p.Y);
        Assert.Equal(z, p.Z, 4);
        Assert.False(perspective.Orthographic);
    }

    [Fact]
    public void Change_camera_enables_exactly_one_and_the_stage_camera_applies_after_a_resize()
    {
        var (perspective, stage) = Stage();
        StageCameraView.ChangeCamera(false);
        Assert.Equal((true, false), (perspective.IsEnabled, stage.IsEnabled));
        StageCameraView.ChangeCamera(true);
        Assert.Equal((false, true), (perspective.IsEnabled, stage.IsEnabled));

        // A disabled stage camera is switched on and off again, leaving the perspective one on.
        stage.IsEnabled = false;
        StageCameraView.Apply();
        Assert.Equal((true, false), (perspective.IsEnabled, stage.IsEnabled));

        Platform.ScreenWidth = 1920;
        Platform.ScreenHeight = 1080;
        // Clears the position that the earlier Apply left, so 8.88 can only come from the frame
        // noticing the new screen size.
        perspective.Transform.LocalPosition = Vector3.Zero;
        session.Step();
        Assert.Equal(8.88f, perspective.Transform.LocalPosition.X, 4);
        Assert.True(stage.Orthographic);
    }

    [Fact]
    public void Apply_without_a_stage_camera_or_on_a_screen_of_no_height_does_not_fail()
    {
        var view = new SceneObject("view");
        var perspective = view.AddComponent<Camera>();
        view.AddComponent<StageCameraView>();
        // With no height there is no aspect ratio to divide out, so Apply must leave the position
        // alone.
        Platform.ScreenHeight = 0;
        StageCameraView.Apply();
        Assert.Equal(Vector3.Zero, perspective.Transform.LocalPosition);
        Platform.ScreenHeight = 1080;
        Platform.ScreenWidth = 1920;
        StageCameraView.Apply();
        Assert.Equal(8.88f, perspective.Transform.LocalPosition.X, 4);

        // Drops the static state and then the view itself. The last two calls have no assertion,
        // because not throwing is the whole check.
        StageCameraView.ResetForTests();
        SceneObject.DestroyNow(view);
        StageCameraView.Apply();
        StageCameraView.ChangeCamera(true);
    }

    // Added after the mirror: it sees the culling the camera draws with.
    private sealed class CullingProbe : Component, IPreRenderHandler
    {
        public readonly List<bool> Seen = new();

        public void OnPreRender(Camera camera) => Seen.Add(RenderSystem.Current.InvertCulling);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mirror_camera_negates_the_projection_x_and_inverts_culling_only_while_it_renders(bool flip)
    {
        var o = new SceneObject("mirror");
        var camera = o.AddComponent<Camera>();
        // Read before the mirror exists, as the unflipped reference for the sign of M11.
        var plain = camera.ProjectionMatrix;
        var mirror = o.AddComponent<MirrorCamera>();
        mirror.flipHorizontal = flip;
        var probe = o.AddComponent<CullingProbe>();
        session.Step();
        var p = camera.ProjectionMatrix;
        Assert.Equal(flip ? -plain.M11 : plain.M11, p.M11);
        Assert.Equal(plain.M22, p.M22);
        Assert.Equal(flip, probe.Seen[0]);
        Assert.False(RenderSystem.Current.InvertCulling);

        // Reset each frame: the flip never doubles.
        session.Step();
        Assert.Equal(p, camera.ProjectionMatrix);
    }

    /// <summary>
    /// Enemy point i stands at (i, 0, 10), so the fifth one is at (4, 0, 10). The assist points
    /// stay at the origin.
    /// </summary>
    private static Station Battle(int enemies, int assists)
    {
        var station = new SceneObject("station").AddComponent<Station>();
        for (var i = 0; i < enemies; i++)
        {
            var t = new SceneObject("e" + i).Transform;
            t.Position = new Vector3(i, 0, 10);
            station.enemeyStationList.Add(t);
        }

        for (var i = 0; i < assists; i++)
        {
            station.assistStationList.Add(new SceneObject("a" + i).Transform);
        }

        new SceneObject("mgr").AddComponent<StationMgr>().stationList = [station];
        return station;
    }

    [Fact]
    public void The_assist_camera_gives_the_offsets_from_the_fifth_enemy_point_and_is_guarded_when_level()
    {
        Battle(5, 3);
        var o = new SceneObject("assist");
        o.Transform.Position = new Vector3(0, 4, 0);
        o.Transform.LookAt(new Vector3(0, 0, 4), Vector3.UnitY);
        var assist = o.AddComponent<AssistCamera>();
        AssistCamera.ShowGizmos = true;
        session.Step();
        // From (0, 4, 0) the view ray meets the ground at (0, 0, 4). Subtracting the fifth enemy
        // point (4, 0, 10) gives the look offset (-4, 0, -6), and subtracting it from the camera
        // position gives the stand offset (-4, 4, -10).
        Assert.Equal(0f, assist.point.Y, 4);
        Assert.Equal(4f, assist.point.Z, 4);
        Assert.Equal(new Vector3(-4, 0, -6), assist.LookAtOffset, new Near());
        Assert.Equal(new Vector3(-4, 4, -10), assist.StandOffset);

        // A level view never meets the ground plane, so the call must return false and keep the
        // offset from the frame before.
        o.Transform.LookAt(new Vector3(0, 4, 10), Vector3.UnitY);
        Assert.False(assist.OnDrawGizmos());
        Assert.Equal(new Vector3(-4, 0, -6), assist.LookAtOffset, new Near());
    }

    [Fact]
    public void The_assist_camera_does_nothing_with_too_few_points()
    {
        Battle(4, 3);
        var assist = new SceneObject("assist").AddComponent<AssistCamera>();
        assist.Transform.Position = new Vector3(0, 4, 0);
        Assert.False(assist.OnDrawGizmos());
        Assert.Equal(Vector3.Zero, assist.StandOffset);
    }

    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Values that are equal only within a tolerance cannot have matching hashes computed from
        /// their components, so a constant is what keeps the hash consistent with Equals.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
