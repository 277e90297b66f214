/*
 * Checks how transforms combine with their parents, how they are reparented and searched, and how
 * the forward direction is set. World values are read back after local ones or the parent change,
 * and compared within a small tolerance. Every test has its own headless session, since the
 * transforms belong to scene objects.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Scenes;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void ChildFollowsParentPositionRotationAndScale()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(1, 0, 0);

        // A 90 degree turn about Y takes +X to -Z; scale 2 doubles the offset.
        AssertNear(new Vector3(10, 0, -2), child.Position);
        AssertNear(new Vector3(2, 2, 2), child.LossyScale);
    }

    [Fact]
    public void ReparentKeepsWorldValues()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(5, 5, 5);
        parent.LocalEulerAngles = new Vector3(30, 45, 60);
        var child = new SceneObject("c").Transform;
        child.Position = new Vector3(1, 2, 3);
        child.EulerAngles = new Vector3(10, 20, 30);

        // Without the second argument SetParent keeps the world values, so the local ones must be
        // recalculated against the moved and turned parent. Detaching with null has to do the same
        // in reverse.
        child.SetParent(parent);
        AssertNear(new Vector3(1, 2, 3), child.Position);
        AssertNear(new Vector3(10, 20, 30), child.EulerAngles);
        child.SetParent(null);
        AssertNear(new Vector3(1, 2, 3), child.Position);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 350)]
    [InlineData(0, 90, 0)]
    [InlineData(45, 0, 0)]
    [InlineData(300, 10, 170)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var q = Transform.FromEuler(new Vector3(x, y, z));
        var back = Transform.FromEuler(Transform.ToEuler(q));
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // of 0.9999 lets through a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{Transform.ToEuler(q)}");
    }

    [Fact]
    public void CannotParentToOwnDescendant()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        // The parent link already runs from b to a, so this would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void FindWalksPaths()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var c = new SceneObject("c").Transform;
        b.SetParent(a);
        c.SetParent(b);
        // The path starts below a, so it does not contain a's own name. A step that matches no
        // child gives null.
        Assert.Same(c, a.Find("b/c"));
        Assert.Null(a.Find("b/x"));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Also used for angles in degrees, without wrapping: 0 and 360 would count as far apart,
        // so expected angles must be given as the getter returns them.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}

/// <summary>
/// Covers setting the forward direction and leaving a component out of a copy.
/// </summary>
public sealed class TransformLookTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// The last two rows point straight up and down, where a direction does not settle the roll
    /// about it. Only the Z axis is checked, so any roll passes.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-1f, 2f, -3f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -5f, 0f)]
    public void Setting_forward_points_the_z_axis_along_it_under_any_parent(float x, float y, float z)
    {
        var parent = new Engine.SceneObject("p");
        // Turned about all three axes, so local and world directions differ and the setter has to
        // account for the parent.
        parent.Transform.Rotation = Engine.Transform.FromEuler(new System.Numerics.Vector3(10, 70, 5));
        var o = new Engine.SceneObject("o");
        o.Transform.SetParent(parent.Transform, false);
        // The length is removed before comparing: 0, -5, 0 becomes 0, -1, 0.
        var dir = System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(x, y, z));
        o.Transform.Forward = dir;
        var f = o.Transform.Forward;
        Assert.True(System.Numerics.Vector3.Distance(dir, f) < 1e-4f, f.ToString());
        // A transform counts as a child of itself, but a parent does not count as a child of its
        // child.
        Assert.True(o.Transform.IsChildOf(parent.Transform) && o.Transform.IsChildOf(o.Transform) && !parent.Transform.IsChildOf(o.Transform));
    }

    [Fact]
    public void A_copy_can_leave_out_one_component_and_references_to_it_read_as_none()
    {
        var o = new Engine.SceneObject("o");
        var left = o.AddComponent<Holder>();
        var kept = o.AddComponent<Holder>();
        // The two components refer to each other, so the one that is copied holds a reference to
        // the one left out.
        kept.Other = left;
        left.Other = kept;
        var copy = Engine.SceneCopy.Instantiate(o, null, left);
        var holders = copy.GetComponents<Holder>();
        Assert.Single(holders);
        // The left-out component has no counterpart in the copy. The reference must become null
        // and not keep pointing at the component of the source object.
        Assert.Null(holders[0].Other);
        Assert.NotSame(kept, holders[0]);
    }

    private sealed class Holder : Engine.Component
    {
        public Holder? Other;
    }
}
