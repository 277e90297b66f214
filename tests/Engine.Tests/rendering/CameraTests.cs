/*
 * Checks how a camera maps world points to the viewport, when its projection is recomputed and
 * which camera counts as the main one. The expected numbers follow from a 60° vertical field on a
 * 1280 x 720 screen, as set up by the shared fixture and headless session.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    public void Dispose() => session.Dispose();

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, 0.5f, 10f)]
    [InlineData(0f, 0f, 1f, 0.5f, 0.5f, 1f)]
    [InlineData(0f, 5.7735f, 10f, 0.5f, 1f, 10f)]
    [InlineData(-10.2640f, 0f, 10f, 0f, 0.5f, 10f)]
    public void World_to_viewport_point_runs_from_the_lower_left_with_the_distance_in_z(float x, float y, float z, float vx, float vy, float vz)
    {
        // 60° vertical field, 1280 x 720: the top edge at distance 10 is 10 tan 30° up, the left edge 16/9 of that.
        var camera = RenderFixture.MakeCamera(Vector3.Zero);
        var p = camera.WorldToViewportPoint(new Vector3(x, y, z));
        Assert.Equal(vx, p.X, 3);
        Assert.Equal(vy, p.Y, 3);
        Assert.Equal(vz, p.Z, 3);
    }

    [Fact]
    public void Set_projection_stays_until_reset_and_the_main_camera_is_the_tagged_one()
    {
        var camera = RenderFixture.MakeCamera(Vector3.Zero);
        var computed = camera.ProjectionMatrix;
        camera.ProjectionMatrix = Matrix4x4.Identity;
        // The new field of view must not show while a projection set by hand is in force; it takes
        // effect at the reset, which computes the matrix from 30° and not from the earlier angle.
        camera.FieldOfView = 30f;
        Assert.Equal(Matrix4x4.Identity, camera.ProjectionMatrix);
        camera.ResetProjectionMatrix();
        Assert.NotEqual(computed, camera.ProjectionMatrix);
        Assert.Equal(Camera.Perspective(30f, 1280f / 720f, 0.3f, 1000f), camera.ProjectionMatrix);

        // An enabled camera exists already, so null shows that there is no fallback to an untagged
        // one.
        Assert.Null(Camera.Main);
        var main = RenderFixture.MakeCamera(Vector3.One, "main");
        main.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(main, Camera.Main);
        main.IsEnabled = false;
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Rotated_camera_sees_along_its_own_forward_axis()
    {
        var camera = RenderFixture.MakeCamera(new Vector3(0, 0, 0));
        // A 90° turn about Y points forward from +Z to +X, so (5, 0, 0) lies straight ahead at
        // distance 5, in the middle of the view.
        camera.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var p = camera.WorldToViewportPoint(new Vector3(5, 0, 0));
        Assert.Equal(0.5f, p.X, 3);
        Assert.Equal(5f, p.Z, 3);
        Assert.True(camera.WorldToViewportPoint(new Vector3(5, 0, 1)).X < 0.5f, "+Z is to the left when looking along +X");
    }
}
