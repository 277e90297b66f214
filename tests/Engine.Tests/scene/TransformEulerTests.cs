/*
 * Checks the conversion between Euler angles in degrees and quaternions, and the world angles of a
 * child under a turned parent. The same table of angles feeds a test of the rotation order and a
 * test of reading back. Both compare rotations by where they move the axes, because different
 * angles can mean the same rotation.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Scenes;

public class TransformEulerTests
{
    private const float Rad = MathF.PI / 180f;

    /// <summary>
    /// Many rows crowd towards X at 90 or -90, where the Y and Z turns share one axis and reading
    /// back is least stable. The others cover negative angles, X beyond 90 and values close to a
    /// full turn.
    /// </summary>
    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 },
        { 30, 45, 60 },
        { -30, -45, -60 },
        { 10, 200, 300 },
        { 89, 30, 40 },
        { 89.5f, 30, 40 },
        { 89.8f, 30, 40 },
        { 89.95f, 30, 40 },
        { 89.74211f, -129.40332f, 179.45273f },
        { 89.999f, 100, -60 },
        { 90, 30, 40 },
        { -90, 10, 20 },
        { -89.9f, 10, 20 },
        { 120, 30, 40 },
        { 359.9f, 0.1f, 179.9f },
        { 45, -170, 170 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_rotation_applies_z_then_x_then_y(float x, float y, float z)
    {
        var q = Transform.FromEuler(new Vector3(x, y, z));
        // In a quaternion product the right factor acts first, so this reads as Z, then X, then Y.
        var composed = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Rad);
        AssertSameRotation(composed, q);
        var v = new Vector3(0.3f, -0.5f, 0.8f);
        // Repeats the three turns one at a time with matrices, so the check does not lean on the
        // product order above.
        var stepwise = Rotate(Rotate(Rotate(v, Vector3.UnitZ, z), Vector3.UnitX, x), Vector3.UnitY, y);
        Assert.True(Vector3.Distance(stepwise, Vector3.Transform(v, q)) < 1e-4f);
    }

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_read_back_to_the_same_rotation(float x, float y, float z)
    {
        var q = Transform.FromEuler(new Vector3(x, y, z));
        var e = Transform.ToEuler(q);
        Assert.InRange(e.X, 0f, 360f);
        Assert.InRange(e.Y, 0f, 360f);
        Assert.InRange(e.Z, 0f, 360f);
        // The angles themselves may differ: 120, 30, 40 is the same rotation as 60, 210, 220.
        AssertSameRotation(q, Transform.FromEuler(e));
    }

    /// <summary>
    /// With X strictly between -90 and 90 the angles are unique up to full turns, so they can be
    /// compared directly; -30 is expected as 330.
    /// </summary>
    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(-30, 100, 350)]
    [InlineData(80, 270, 15)]
    public void Angles_off_the_poles_read_back_unchanged(float x, float y, float z)
    {
        var e = Transform.ToEuler(Transform.FromEuler(new Vector3(x, y, z)));
        Assert.Equal(Wrap(x), e.X, 2);
        Assert.Equal(Wrap(y), e.Y, 2);
        Assert.Equal(Wrap(z), e.Z, 2);
    }

    [Fact]
    public void World_angles_go_through_the_parent()
    {
        // Only this test creates scene objects, so it alone starts a session.
        using var session = HeadlessSession.Start();
        var parent = new SceneObject("parent").Transform;
        var child = new SceneObject("child").Transform;
        child.SetParent(parent);
        parent.EulerAngles = new Vector3(0, 90, 0);
        child.EulerAngles = new Vector3(10, 20, 30);
        var e = child.EulerAngles;
        Assert.Equal(10, e.X, 2);
        Assert.Equal(20, e.Y, 2);
        Assert.Equal(30, e.Z, 2);
        var local = child.LocalEulerAngles;
        Assert.Equal(10, local.X, 2);
        // The parent's turn about Y is applied last, so it only shifts Y: 20 - 90 = -70, which
        // reads as 290.
        Assert.Equal(290, local.Y, 2);
        Assert.Equal(30, local.Z, 2);
    }

    private static Vector3 Rotate(Vector3 v, Vector3 axis, float degrees) =>
        Vector3.Transform(v, Matrix4x4.CreateFromAxisAngle(axis, degrees * Rad));

    /// <summary>
    /// The remainder keeps the sign in C#, so -30 stays -30 until 360 is added; the second
    /// remainder brings positive input such as 390 back to 30.
    /// </summary>
    private static float Wrap(float d) => ((d % 360f) + 360f) % 360f;

    /// <summary>The rotations move each axis to within 0.001 degrees of the same place.</summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual)
    {
        // For small angles the distance between two unit vectors is nearly the angle in radians,
        // hence the division by Rad. Comparing moved axes also treats a quaternion and its
        // negative as equal, which they are as rotations.
        var worst = 0f;
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            worst = MathF.Max(worst, Vector3.Distance(Vector3.Transform(axis, expected), Vector3.Transform(axis, actual)));
        }

        Assert.True(worst / Rad < 0.001f, "rotations differ by " + (worst / Rad) + " degrees");
    }
}
