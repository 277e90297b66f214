/*
 * Checks how a camera brain picks one live virtual camera and copies its placement, field of view
 * and post profile to the output object. Virtual cameras compete by priority while enabled, and
 * the choice shows after a session step. Extensions count only once registered with their virtual
 * camera, which depends on the order in which components are added.
 */
using System.Numerics;

namespace Engine.Tests.CameraRig;

public sealed class CameraRigTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// The component is enabled as soon as it is made, so the order of calls to this helper decides
    /// which of two equal priorities wins.
    /// </summary>
    private static VirtualCamera Virtual(string name, int priority, Vector3 at, float fov = 60f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var v = o.AddComponent<VirtualCamera>();
        v.Priority = priority;
        v.FieldOfView = fov;
        return v;
    }

    [Fact]
    public void The_brain_puts_the_output_camera_at_the_live_virtual_camera_of_highest_priority()
    {
        var output = new SceneObject("main");
        var camera = output.AddComponent<Camera>();
        var brain = output.AddComponent<CameraBrain>();
        var low = Virtual("low", 0, new Vector3(1, 0, 0), 40);
        var high = Virtual("high", 5, new Vector3(0, 3, 0), 30);
        high.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        session.Step();
        Assert.Same(high, brain.Live);
        Assert.Equal(new Vector3(0, 3, 0), output.Transform.Position);
        Assert.Equal(high.Transform.Rotation, output.Transform.Rotation);
        Assert.Equal(30f, camera.FieldOfView);

        // Disabling is enough to leave the contest; the next step falls back to the lower
        // priority.
        high.IsEnabled = false;
        session.Step();
        Assert.Same(low, brain.Live);
        Assert.Equal((new Vector3(1, 0, 0), 40f), (output.Transform.Position, camera.FieldOfView));

        // Among equals, the one enabled last is live.
        var other = Virtual("other", 0, new Vector3(2, 0, 0));
        session.Step();
        Assert.Same(other, brain.Live);

        SceneObject.DestroyNow(other.SceneObject);
        SceneObject.DestroyNow(low.SceneObject);
        session.Step();
        Assert.Null(brain.Live);
        // With no virtual camera left, the output keeps the place the last live one gave it and
        // does not return to the origin.
        Assert.Equal(new Vector3(2, 0, 0), output.Transform.Position);
    }

    [Fact]
    public void Each_live_camera_gives_the_output_its_own_post_profile_and_only_registered_extensions_count()
    {
        var output = new SceneObject("main");
        output.AddComponent<Camera>();
        output.AddComponent<CameraBrain>();
        var a = Virtual("a", 1, Vector3.Zero);
        var pa = a.SceneObject.AddComponent<PostProcessingExtension>();
        pa.Profile = new PostEffectProfile { Name = "a" };
        a.AddExtension(pa);
        // Adding the same extension twice must leave one entry.
        a.AddExtension(pa);
        Assert.Single(a.Extensions);
        var b = Virtual("b", 0, Vector3.Zero);
        // Made after its virtual camera and not passed to AddExtension, so it stays unregistered
        // for now.
        var pb = b.SceneObject.AddComponent<PostProcessingExtension>();
        pb.Profile = new PostEffectProfile { Name = "b" };

        session.Step();
        var layer = output.GetComponent<PostLayer>()!;
        Assert.Equal("a", layer.Profile!.Name);

        a.IsEnabled = false;
        session.Step();
        // Camera b is live, but its extension is not registered yet, so the layer keeps the
        // profile from a and is not cleared.
        Assert.Equal("a", layer.Profile!.Name);
        b.AddExtension(pb);
        session.Step();
        Assert.Equal("b", layer.Profile!.Name);
        Assert.Same(pb, b.GetExtension<PostProcessingExtension>());
    }

    [Fact]
    public void Extensions_already_on_the_object_register_when_the_virtual_camera_is_made()
    {
        var o = new SceneObject("v");
        var ext = o.AddComponent<PostProcessingExtension>();
        // The order matters: making the virtual camera collects the extensions already on its
        // object, so no AddExtension call is needed here.
        var v = o.AddComponent<VirtualCamera>();
        Assert.Same(ext, Assert.Single(v.Extensions));
        Assert.True(v.RemoveExtension(ext));
        Assert.Null(v.GetExtension<PostProcessingExtension>());
    }
}
