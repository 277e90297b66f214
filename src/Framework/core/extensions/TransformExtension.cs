using System.Numerics;
using Engine;

namespace Base;

/// <summary>
/// Setters of a transform's position, scale and rotation by component. World values are the position and rotation in
/// the scene, local values relative to the parent; scale is always the local scale; angles are in degrees.
/// Main thread only.
/// </summary>
public static class TransformExtension
{
    public static void setX(this Transform t, float x) => t.Position = t.Position with { X = x };

    public static void setY(this Transform t, float y) => t.Position = t.Position with { Y = y };

    public static void setZ(this Transform t, float z) => t.Position = t.Position with { Z = z };

    public static void setXY(this Transform t, float x, float y) => t.Position = t.Position with { X = x, Y = y };

    public static void setYZ(this Transform t, float y, float z) => t.Position = t.Position with { Y = y, Z = z };

    public static void setXZ(this Transform t, float x, float z) => t.Position = t.Position with { X = x, Z = z };

    public static void translateX(this Transform t, float x) => t.Position += new Vector3(x, 0, 0);

    public static void translateY(this Transform t, float y) => t.Position += new Vector3(0, y, 0);

    public static void translateZ(this Transform t, float z) => t.Position += new Vector3(0, 0, z);

    public static void translateXY(this Transform t, float x, float y) => t.Position += new Vector3(x, y, 0);

    public static void translateXZ(this Transform t, float x, float z) => t.Position += new Vector3(x, 0, z);

    public static void translateYZ(this Transform t, float y, float z) => t.Position += new Vector3(0, y, z);

    public static void resetPosition(this Transform t) => t.Position = Vector3.Zero;

    public static void setLocalX(this Transform t, float x) => t.LocalPosition = t.LocalPosition with { X = x };

    public static void setLocalY(this Transform t, float y) => t.LocalPosition = t.LocalPosition with { Y = y };

    public static void setLocalZ(this Transform t, float z) => t.LocalPosition = t.LocalPosition with { Z = z };

    public static void setLocalXY(this Transform t, float x, float y) => t.LocalPosition = t.LocalPosition with { X = x, Y = y };

    public static void setLocalYZ(this Transform t, float y, float z) => t.LocalPosition = t.LocalPosition with { Y = y, Z = z };

    public static void setLocalXZ(this Transform t, float x, float z) => t.LocalPosition = t.LocalPosition with { X = x, Z = z };

    public static void setLocalPosition(this Transform t, float x, float y, float z) => t.LocalPosition = new Vector3(x, y, z);

    public static void translateLocal(this Transform t, float x, float y, float z) => t.LocalPosition += new Vector3(x, y, z);

    public static void translateLocalX(this Transform t, float x) => t.LocalPosition += new Vector3(x, 0, 0);

    public static void translateLocalY(this Transform t, float y) => t.LocalPosition += new Vector3(0, y, 0);

    public static void translateLocalZ(this Transform t, float z) => t.LocalPosition += new Vector3(0, 0, z);

    public static void translateLocalXY(this Transform t, float x, float y) => t.LocalPosition += new Vector3(x, y, 0);

    public static void translateLocalXZ(this Transform t, float x, float z) => t.LocalPosition += new Vector3(x, 0, z);

    public static void translateLocalYZ(this Transform t, float y, float z) => t.LocalPosition += new Vector3(0, y, z);

    public static void resetLocalPosition(this Transform t) => t.LocalPosition = Vector3.Zero;

    public static void setScaleX(this Transform t, float x) => t.LocalScale = t.LocalScale with { X = x };

    public static void setScaleY(this Transform t, float y) => t.LocalScale = t.LocalScale with { Y = y };

    public static void setScaleZ(this Transform t, float z) => t.LocalScale = t.LocalScale with { Z = z };

    public static void setScaleXY(this Transform t, float x, float y) => t.LocalScale = t.LocalScale with { X = x, Y = y };

    public static void setScaleYZ(this Transform t, float y, float z) => t.LocalScale = t.LocalScale with { Y = y, Z = z };

    public static void setScaleXZ(this Transform t, float x, float z) => t.LocalScale = t.LocalScale with { X = x, Z = z };

    public static void setScaleXYZ(this Transform t, float x, float y, float z) => t.LocalScale = new Vector3(x, y, z);

    public static void resetScale(this Transform t) => t.LocalScale = Vector3.One;

    public static void scaleX(this Transform t, float x) => t.LocalScale *= new Vector3(x, 1, 1);

    public static void scaleY(this Transform t, float y) => t.LocalScale *= new Vector3(1, y, 1);

    public static void scaleZ(this Transform t, float z) => t.LocalScale *= new Vector3(1, 1, z);

    public static void scaleXY(this Transform t, float x, float y) => t.LocalScale *= new Vector3(x, y, 1);

    public static void scaleYZ(this Transform t, float y, float z) => t.LocalScale *= new Vector3(1, y, z);

    public static void scaleXZ(this Transform t, float x, float z) => t.LocalScale *= new Vector3(x, 1, z);

    public static void scaleXYZ(this Transform t, float x, float y, float z) => t.LocalScale *= new Vector3(x, y, z);

    public static void flipX(this Transform t) => t.scaleX(-1);

    public static void flipY(this Transform t) => t.scaleY(-1);

    public static void flipZ(this Transform t) => t.scaleZ(-1);

    public static void flipXY(this Transform t) => t.scaleXY(-1, -1);

    public static void flipYZ(this Transform t) => t.scaleYZ(-1, -1);

    public static void flipXZ(this Transform t) => t.scaleXZ(-1, -1);

    public static void flipXYZ(this Transform t) => t.scaleXYZ(-1, -1, -1);

    /// <summary>Makes every scale component positive.</summary>
    public static void resetFilpXYZ(this Transform t) => t.LocalScale = Vector3.Abs(t.LocalScale);

    /// <summary>World rotation of the angle about X and none about the other axes.</summary>
    public static void setRotationX(this Transform t, float angle) => t.Rotation = Transform.FromEuler(new Vector3(angle, 0, 0));

    public static void setRotationY(this Transform t, float angle) => t.Rotation = Transform.FromEuler(new Vector3(0, angle, 0));

    public static void setRotationZ(this Transform t, float angle) => t.Rotation = Transform.FromEuler(new Vector3(0, 0, angle));

    public static void setLocalRotationX(this Transform t, float angle) => t.LocalRotation = Transform.FromEuler(new Vector3(angle, 0, 0));

    public static void setLocalRotationY(this Transform t, float angle) => t.LocalRotation = Transform.FromEuler(new Vector3(0, angle, 0));

    public static void setLocalRotationZ(this Transform t, float angle) => t.LocalRotation = Transform.FromEuler(new Vector3(0, 0, angle));

    public static void setLocalRotation(this Transform t, float x, float y, float z) => t.LocalRotation = Transform.FromEuler(new Vector3(x, y, z));

    /// <summary>Rotates about the transform's own X axis.</summary>
    public static void rotateX(this Transform t, float angle) => t.Rotate(Vector3.UnitX, angle);

    public static void rotateY(this Transform t, float angle) => t.Rotate(Vector3.UnitY, angle);

    public static void rotateZ(this Transform t, float angle) => t.Rotate(Vector3.UnitZ, angle);

    /// <summary>The transform itself, then its active descendants depth first (an inactive child hides its subtree).</summary>
    public static Transform[] getChilds(this Transform t)
    {
        var list = new List<Transform> { t };
        CollectActive(t, list);
        return list.ToArray();
    }

    /// <summary>Local position zero, local rotation none, scale one.</summary>
    public static void resetLocal(this Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>World position zero, world rotation none, scale one.</summary>
    public static void resetGlobal(this Transform t)
    {
        t.Position = Vector3.Zero;
        t.Rotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    private static void CollectActive(Transform t, List<Transform> list)
    {
        foreach (var child in t.Children)
        {
            if (child.SceneObject.ActiveInHierarchy)
            {
                list.Add(child);
                CollectActive(child, list);
            }
        }
    }
}
