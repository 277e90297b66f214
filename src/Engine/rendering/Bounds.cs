using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned box: a centre and a full size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    /// <summary>The box from its lowest to its highest corner.</summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>True when the point lies inside or on the box.</summary>
    public bool Contains(Vector3 p)
    {
        var min = Min;
        var max = Max;
        return p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z;
    }

    /// <summary>The squared distance from the point to the box; 0 inside it.</summary>
    public float SqrDistance(Vector3 p)
    {
        var d = Vector3.Max(Vector3.Max(Min - p, p - Max), Vector3.Zero);
        return d.LengthSquared();
    }

    /// <summary>The box around the eight corners of this one moved by a matrix.</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        var x = Vector3.Abs(new Vector3(m.M11, m.M12, m.M13) * e.X);
        var y = Vector3.Abs(new Vector3(m.M21, m.M22, m.M23) * e.Y);
        var z = Vector3.Abs(new Vector3(m.M31, m.M32, m.M33) * e.Z);
        return new Bounds(c, (x + y + z) * 2f);
    }
}
