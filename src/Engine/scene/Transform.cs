using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with the ordered list of children.
/// World values are worked out from the parent chain on each read. Rotations follow the engine's Euler order:
/// about Z, then X, then Y, in degrees. Main thread only.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The object this transform belongs to.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>The object's name.</summary>
    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    /// <summary>The parent, or null for a root.</summary>
    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    internal Transform? ParentOrNull => parent;

    /// <summary>The topmost ancestor (this transform for a root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null)
            {
                t = t.parent;
            }

            return t;
        }
    }

    /// <summary>The children in order.</summary>
    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set => localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>Local rotation as Euler degrees in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(localRotation);
        set => localRotation = FromEuler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => parent == null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorldMatrix);
        set => localPosition = parent == null ? value : Vector3.Transform(value, parent.WorldToLocalMatrix);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => localRotation = parent == null
            ? Quaternion.Normalize(value)
            : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
    }

    /// <summary>World rotation as Euler degrees.</summary>
    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>The product of the scales up the chain (exact only without skew).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    /// <summary>The world direction of the local Z axis; setting it turns the transform to look along it with world Y up (a zero vector is ignored).</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set
        {
            if (value.LengthSquared() > 1e-12f)
            {
                Rotation = LookRotation(value, Vector3.UnitY);
            }
        }
    }

    /// <summary>True when this transform is <paramref name="other"/> or lies below it.</summary>
    public bool IsChildOf(Transform? other)
    {
        for (var t = this; t != null; t = t.parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The rotation that turns the Z axis onto <paramref name="forward"/> and keeps Y as close to <paramref name="up"/> as it can.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            r = Vector3.Cross(MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, f);
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local to parent: scale, then rotate, then translate (row vectors).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Local to world.</summary>
    public Matrix4x4 LocalToWorldMatrix => parent == null ? LocalMatrix : LocalMatrix * parent.LocalToWorldMatrix;

    /// <summary>World to local.</summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>Re-parents; with <paramref name="keepWorld"/> the world position, rotation and scale stay as they were.</summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent)
        {
            return;
        }

        for (var t = newParent; t != null; t = t.parent)
        {
            if (t == this)
            {
                throw new InvalidOperationException("a transform cannot become its own descendant");
            }
        }

        var wasActive = SceneObject.ActiveInHierarchy;
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        parent?.children.Add(this);
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }

        var isActive = SceneObject.ActiveInHierarchy;
        if (wasActive != isActive)
        {
            if (isActive)
            {
                Scene.Activate(SceneObject);
            }
            else
            {
                Scene.Deactivate(SceneObject);
            }
        }
    }

    /// <summary>Position in the parent's list of children.</summary>
    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    /// <summary>Moves within the parent's list of children.</summary>
    public void SetSiblingIndex(int index)
    {
        if (parent == null)
        {
            return;
        }

        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    /// <summary>The names of this node and its ancestors from the root down, joined by "/": the path <see cref="Scene.FindByPath"/> takes.</summary>
    public string FullPath => parent == null ? Name : parent.FullPath + "/" + Name;

    /// <summary>Turns the node so its forward axis points at a world point, its up axis as near <paramref name="worldUp"/> as it can be.</summary>
    public void LookAt(Vector3 point, Vector3 worldUp)
    {
        var forward = point - Position;
        if (forward.LengthSquared() < 1e-12f)
        {
            return;
        }

        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(worldUp, forward);
        if (right.LengthSquared() < 1e-12f)
        {
            // Looking straight along the up axis: any right angle will do; keep the current one.
            right = Vector3.Cross(Up, forward);
            if (right.LengthSquared() < 1e-12f)
            {
                right = Vector3.UnitX;
            }
        }

        right = Vector3.Normalize(right);
        var up = Vector3.Cross(forward, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        Rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>A descendant by a path of names separated by "/", or null.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
            {
                if (c.Name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            t = next;
        }

        return t;
    }

    /// <summary>Rotates by Euler degrees in the transform's own frame (or in world axes when <paramref name="world"/>).</summary>
    public void Rotate(Vector3 eulerDegrees, bool world = false)
    {
        var q = FromEuler(eulerDegrees);
        if (world)
        {
            Rotation = q * Rotation;
        }
        else
        {
            LocalRotation = localRotation * q;
        }
    }

    /// <summary>Rotates about an axis of the own frame by degrees.</summary>
    public void Rotate(Vector3 axis, float degrees) =>
        LocalRotation = localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);

    /// <summary>Moves by an offset in world axes.</summary>
    public void Translate(Vector3 offset) => Position += offset;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>The rotation for Euler degrees: about Z, then X, then Y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float rad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * rad, degrees.X * rad, degrees.Z * rad);
    }

    /// <summary>Euler degrees (each in [0, 360)) of a rotation, inverse of <see cref="FromEuler"/>.</summary>
    /// <remarks>
    /// X comes from the rotation's matrix and Z from its top row; Y is then solved from what is left of the rotation
    /// (q = qY * qX * qZ), so near the poles, where Y and Z trade against each other, the three angles still rebuild
    /// the same rotation. Worked in double precision.
    /// </remarks>
    public static Vector3 ToEuler(Quaternion q)
    {
        double n = Math.Sqrt(((double)q.X * q.X) + ((double)q.Y * q.Y) + ((double)q.Z * q.Z) + ((double)q.W * q.W));
        if (n == 0 || double.IsNaN(n))
        {
            return Vector3.Zero;
        }

        double qx = q.X / n, qy = q.Y / n, qz = q.Z / n, qw = q.W / n;

        // Entries of the row-vector matrix of R = Rz * Rx * Ry.
        var m12 = 2 * ((qx * qy) + (qz * qw));
        var m22 = 1 - (2 * ((qx * qx) + (qz * qz)));
        var m31 = 2 * ((qx * qz) + (qy * qw));
        var m32 = 2 * ((qy * qz) - (qx * qw));
        var m33 = 1 - (2 * ((qx * qx) + (qy * qy)));

        var x = Math.Atan2(-m32, Math.Sqrt((m31 * m31) + (m33 * m33)));
        var z = Math.Abs(m12) + Math.Abs(m22) > PoleEpsilon ? Math.Atan2(m12, m22) : 0d;

        // qY = q * inverse(qZ) * inverse(qX), of which only the Y and W parts are needed.
        double sz = -Math.Sin(z / 2), cz = Math.Cos(z / 2);
        double sx = -Math.Sin(x / 2), cx = Math.Cos(x / 2);
        var ax = (qx * cz) + (qy * sz);
        var ay = (qy * cz) - (qx * sz);
        var az = (qw * sz) + (qz * cz);
        var aw = (qw * cz) - (qz * sz);
        var y = 2 * Math.Atan2((ay * cx) + (az * sx), (aw * cx) - (ax * sx));

        const double deg = 180.0 / Math.PI;
        return new Vector3(Wrap((float)(x * deg)), Wrap((float)(y * deg)), Wrap((float)(z * deg)));
    }

    internal void DetachFromParent()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    /// <summary>Below this the top row is zero: the rotation sits on a pole and Z is taken as 0.</summary>
    private const double PoleEpsilon = 1e-12;

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private static float Wrap(float d)
    {
        d %= 360f;
        if (d < 0)
        {
            d += 360f;
        }

        return d >= 359.9995f ? 0f : d;
    }
}
