/*
 * Checks the Transform helpers for position, scale, rotation, reset and child listing on a child
 * under a moved and scaled parent, so that world and local results differ. The constructor builds
 * that pair after the session field has started, and xUnit repeats this for each test. The
 * position theories look up a helper by name in Moves, run it and compare the full vector, which
 * also catches changes to components that should stay. Rotation tests turn the parent as well, and
 * compare through AssertSameRotation.
 */
using System.Numerics;
using Base;
using Engine;

namespace Framework.Tests.Core.Extensions;

public sealed class TransformExtensionTests : IDisposable
{
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly Transform parent;
    private readonly Transform t;

    public TransformExtensionTests()
    {
        parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        t = new SceneObject("t").Transform;
        t.SetParent(parent, false);
        // Set after parenting, so the numbers are in the parent's space whatever SetParent did to
        // the position.
        t.LocalPosition = new Vector3(1, 2, 3);
    }

    public void Dispose() => session.Dispose();

    /// <summary>
    /// Attribute arguments must be constants, so the theories pass a name and find the delegate
    /// here. Each name in the inline data needs a matching key, or the lookup throws. The transform
    /// is a parameter because a static field cannot reach the instance's t.
    /// </summary>
    private static readonly Dictionary<string, Action<Transform>> Moves = new()
    {
        ["setX"] = x => x.setX(5),
        ["setY"] = x => x.setY(5),
        ["setZ"] = x => x.setZ(5),
        ["setXY"] = x => x.setXY(5, 6),
        ["setYZ"] = x => x.setYZ(5, 6),
        ["setXZ"] = x => x.setXZ(5, 6),
        ["translateX"] = x => x.translateX(1),
        ["translateY"] = x => x.translateY(1),
        ["translateZ"] = x => x.translateZ(1),
        ["translateXY"] = x => x.translateXY(1, 2),
        ["translateXZ"] = x => x.translateXZ(1, 2),
        ["translateYZ"] = x => x.translateYZ(1, 2),
        ["resetPosition"] = x => x.resetPosition(),
        ["setLocalX"] = x => x.setLocalX(5),
        ["setLocalY"] = x => x.setLocalY(5),
        ["setLocalZ"] = x => x.setLocalZ(5),
        ["setLocalXY"] = x => x.setLocalXY(5, 6),
        ["setLocalYZ"] = x => x.setLocalYZ(5, 6),
        ["setLocalXZ"] = x => x.setLocalXZ(5, 6),
        ["setLocalPosition"] = x => x.setLocalPosition(7, 8, 9),
        ["translateLocal"] = x => x.translateLocal(1, 1, 1),
        ["translateLocalX"] = x => x.translateLocalX(1),
        ["translateLocalY"] = x => x.translateLocalY(1),
        ["translateLocalZ"] = x => x.translateLocalZ(1),
        ["translateLocalXY"] = x => x.translateLocalXY(1, 2),
        ["translateLocalXZ"] = x => x.translateLocalXZ(1, 2),
        ["translateLocalYZ"] = x => x.translateLocalYZ(1, 2),
        ["resetLocalPosition"] = x => x.resetLocalPosition(),
    };

    // The child starts at local (1, 2, 3), which is world (12, 4, 6) under a parent at (10, 0, 0) scaled by 2.
    [Theory]
    [InlineData("setX", 5f, 4f, 6f)]
    [InlineData("setY", 12f, 5f, 6f)]
    [InlineData("setZ", 12f, 4f, 5f)]
    [InlineData("setXY", 5f, 6f, 6f)]
    [InlineData("setYZ", 12f, 5f, 6f)]
    [InlineData("setXZ", 5f, 4f, 6f)]
    [InlineData("translateX", 13f, 4f, 6f)]
    [InlineData("translateY", 12f, 5f, 6f)]
    [InlineData("translateZ", 12f, 4f, 7f)]
    [InlineData("translateXY", 13f, 6f, 6f)]
    [InlineData("translateXZ", 13f, 4f, 8f)]
    [InlineData("translateYZ", 12f, 5f, 8f)]
    [InlineData("resetPosition", 0f, 0f, 0f)]
    public void World_position_helpers(string move, float x, float y, float z)
    {
        // World helpers work in world units: translateX(1) moves x from 12 to 13, although the
        // parent's scale is 2.
        Moves[move](t);
        // A world position is converted through the parent, so it is compared with a tolerance.
        AssertNear(new Vector3(x, y, z), t.Position);
    }

    /// <summary>
    /// Amounts here are in the parent's space: translateLocalX(1) takes local x from 1 to 2, which
    /// is 2 units in the world.
    /// </summary>
    [Theory]
    [InlineData("setLocalX", 5f, 2f, 3f)]
    [InlineData("setLocalY", 1f, 5f, 3f)]
    [InlineData("setLocalZ", 1f, 2f, 5f)]
    [InlineData("setLocalXY", 5f, 6f, 3f)]
    [InlineData("setLocalYZ", 1f, 5f, 6f)]
    [InlineData("setLocalXZ", 5f, 2f, 6f)]
    [InlineData("setLocalPosition", 7f, 8f, 9f)]
    [InlineData("translateLocal", 2f, 3f, 4f)]
    [InlineData("translateLocalX", 2f, 2f, 3f)]
    [InlineData("translateLocalY", 1f, 3f, 3f)]
    [InlineData("translateLocalZ", 1f, 2f, 4f)]
    [InlineData("translateLocalXY", 2f, 4f, 3f)]
    [InlineData("translateLocalXZ", 2f, 2f, 5f)]
    [InlineData("translateLocalYZ", 1f, 3f, 5f)]
    [InlineData("resetLocalPosition", 0f, 0f, 0f)]
    public void Local_position_helpers(string move, float x, float y, float z)
    {
        Moves[move](t);
        AssertNear(new Vector3(x, y, z), t.LocalPosition);
    }

    /// <summary>
    /// The calls build on each other, so adding, removing or reordering one changes the expected
    /// values further down. The numbers are small and exact in binary, which allows exact
    /// comparison.
    /// </summary>
    [Fact]
    public void Scale_helpers_set_multiply_and_flip_components()
    {
        t.setScaleXYZ(2, 3, 4);
        t.setScaleX(5);
        t.setScaleYZ(6, 7);
        Assert.Equal(new Vector3(5, 6, 7), t.LocalScale);
        t.setScaleXY(1, 1);
        t.setScaleXZ(2, 2);
        t.setScaleY(3);
        t.setScaleZ(4);
        // From (5, 6, 7): XY gives (1, 1, 7), XZ gives (2, 1, 2), then Y and Z give (2, 3, 4).
        Assert.Equal(new Vector3(2, 3, 4), t.LocalScale);
        t.scaleX(2);
        t.scaleYZ(2, 0.5f);
        t.scaleXYZ(1, 2, 3);
        t.scaleY(1);
        t.scaleZ(1);
        t.scaleXY(1, 1);
        t.scaleXZ(1, 1);
        // The factors multiply: x is 2 × 2 = 4, y is 3 × 2 × 2 = 12, z is 4 × 0.5 × 3 = 6. The
        // calls with factor 1 must change nothing.
        Assert.Equal(new Vector3(4, 12, 6), t.LocalScale);

        t.flipX();
        Assert.Equal(new Vector3(-4, 12, 6), t.LocalScale);
        t.flipX();
        Assert.Equal(new Vector3(4, 12, 6), t.LocalScale);
        t.flipXYZ();
        t.flipY();
        t.flipZ();
        t.flipXY();
        t.flipYZ();
        t.flipXZ();
        // Across the six flips x changes sign three times, y and z four times each, so only x ends
        // up negative.
        Assert.Equal(new Vector3(-4, 12, 6), t.LocalScale);
        t.flipYZ();
        Assert.Equal(new Vector3(-4, -12, -6), t.LocalScale);
        t.resetFilpXYZ();
        // The reset drops the signs and keeps the sizes, unlike resetScale, which returns to one.
        Assert.Equal(new Vector3(4, 12, 6), t.LocalScale);
        t.resetScale();
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Theory]
    [InlineData("X", 90f, 0f, 0f)]
    [InlineData("Y", 0f, 90f, 0f)]
    [InlineData("Z", 0f, 0f, 90f)]
    public void setRotation_leaves_a_world_rotation_about_that_axis_only(string axis, float x, float y, float z)
    {
        // The tilted parent and the earlier turn about X both have to vanish from the result; a
        // helper that set only the local rotation, or only one angle, would fail here.
        parent.Rotation = Transform.FromEuler(new Vector3(0, 0, 45));
        t.rotateX(30);
        switch (axis)
        {
            case "X":
                t.setRotationX(90);
                break;
            case "Y":
                t.setRotationY(90);
                break;
            default:
                t.setRotationZ(90);
                break;
        }

        AssertSameRotation(Transform.FromEuler(new Vector3(x, y, z)), t.Rotation);
    }

    [Fact]
    public void Local_rotation_helpers_set_angles_and_rotate_in_the_own_frame()
    {
        // The parent's turn must not show up in the local rotations checked below.
        parent.Rotation = Transform.FromEuler(new Vector3(0, 30, 0));
        t.setLocalRotationY(90);
        AssertSameRotation(Transform.FromEuler(new Vector3(0, 90, 0)), t.LocalRotation);
        t.setLocalRotationX(20);
        // Setting one angle clears the other two: the 90 degrees about Y from the previous call
        // are gone.
        AssertSameRotation(Transform.FromEuler(new Vector3(20, 0, 0)), t.LocalRotation);
        t.setLocalRotationZ(10);
        AssertSameRotation(Transform.FromEuler(new Vector3(0, 0, 10)), t.LocalRotation);
        t.setLocalRotation(10, 20, 30);
        AssertSameRotation(Transform.FromEuler(new Vector3(10, 20, 30)), t.LocalRotation);

        t.setLocalRotationY(90);
        t.rotateX(90);
        // In System.Numerics the right factor applies first, so the X turn happens in the object's
        // own frame before the Y turn. The helpers take degrees, hence 90 against π/2.
        var expected = Transform.FromEuler(new Vector3(0, 90, 0)) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        AssertSameRotation(expected, t.LocalRotation);
        t.rotateY(10);
        t.rotateZ(10);
        // Rotations do not commute, so the turns are undone in reverse order: Z first, then Y.
        t.rotateZ(-10);
        t.rotateY(-10);
        AssertSameRotation(expected, t.LocalRotation);
    }

    [Fact]
    public void Reset_helpers_clear_local_or_world_values()
    {
        parent.Rotation = Transform.FromEuler(new Vector3(0, 30, 0));
        t.setLocalRotation(10, 20, 30);
        t.setScaleXYZ(2, 2, 2);
        t.resetGlobal();
        AssertNear(Vector3.Zero, t.Position);
        AssertSameRotation(Quaternion.Identity, t.Rotation);
        // Position and rotation are reset in the world, but the scale that becomes one is the
        // local one; the parent still doubles it.
        Assert.Equal(Vector3.One, t.LocalScale);

        t.setLocalRotation(10, 20, 30);
        t.resetLocal();
        // After resetGlobal the local position is not zero, because the parent stands at (10, 0,
        // 0), so resetLocal has a real value to clear.
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        AssertSameRotation(Quaternion.Identity, t.LocalRotation);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void getChilds_gives_the_node_and_its_active_descendants()
    {
        var a = Child(parent, "a");
        var a1 = Child(a, "a1");
        var hidden = Child(parent, "hidden");
        Child(hidden, "under hidden");
        hidden.SceneObject.SetActive(false);
        // Unlike the SceneObject helper of the same name, this one includes the node itself and
        // goes below direct children. An inactive child is left out with its whole subtree.
        Assert.Equal(new[] { parent, t, a, a1 }, parent.getChilds());
        // The starting node is listed even when inactive, while the child below it is not,
        // although that child was never switched off itself.
        Assert.Equal(new[] { hidden }, hidden.getChilds());
    }

    private static Transform Child(Transform p, string name)
    {
        var c = new SceneObject(name).Transform;
        c.SetParent(p);
        return c;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);

    /// <summary>
    /// A quaternion and its negative are the same rotation, so comparing components could fail on
    /// equal turns. Rotating the three unit axes and comparing the results avoids that.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual)
    {
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            AssertNear(Vector3.Transform(axis, expected), Vector3.Transform(axis, actual));
        }
    }
}
