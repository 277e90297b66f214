using System.Numerics;

namespace Engine;

/// <summary>
/// Ready-made meshes, each one unit across and centred on its origin. Front faces wind clockwise seen from outside,
/// with the engine's left-handed axes (x right, y up, z forward).
/// </summary>
public static class MeshPrimitives
{
    /// <summary>A quad in the XY plane facing -Z (towards a camera that looks along +Z).</summary>
    public static Mesh Quad()
    {
        var mesh = new Mesh("Quad");
        mesh.SetData(
            [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
            [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            null,
            [0, 2, 1, 0, 3, 2]);
        return mesh;
    }

    /// <summary>A ten-by-ten square in the XZ plane facing up, divided into a grid of cells.</summary>
    public static Mesh Plane(int cells = 10)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cells, 1);
        var n = cells + 1;
        var positions = new Vector3[n * n];
        var normals = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                var i = (z * n) + x;
                var u = (float)x / cells;
                var v = (float)z / cells;
                positions[i] = new Vector3((u - 0.5f) * 10f, 0, (v - 0.5f) * 10f);
                normals[i] = Vector3.UnitY;
                uv[i] = new Vector2(u, v);
            }
        }

        var indices = new int[cells * cells * 6];
        var k = 0;
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var a = (z * n) + x;
                var b = a + 1;
                var c = a + n;
                var d = c + 1;
                indices[k++] = a;
                indices[k++] = c;
                indices[k++] = b;
                indices[k++] = b;
                indices[k++] = c;
                indices[k++] = d;
            }
        }

        var mesh = new Mesh("Plane");
        mesh.SetData(positions, normals, uv, null, indices);
        return mesh;
    }

    /// <summary>A cube with its own four vertices per face, so each face has a flat normal and the whole texture.</summary>
    public static Mesh Cube()
    {
        var positions = new Vector3[24];
        var normals = new Vector3[24];
        var uv = new Vector2[24];
        var uv2 = new Vector2[24];
        var indices = new int[36];
        ReadOnlySpan<Vector3> faceNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (var f = 0; f < 6; f++)
        {
            var nrm = faceNormals[f];
            var up = MathF.Abs(nrm.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(nrm, up);
            for (var c = 0; c < 4; c++)
            {
                var sx = c is 1 or 2 ? 0.5f : -0.5f;
                var sy = c >= 2 ? 0.5f : -0.5f;
                var i = (f * 4) + c;
                positions[i] = (nrm * 0.5f) + (right * sx) + (up * sy);
                normals[i] = nrm;
                uv[i] = new Vector2(sx + 0.5f, sy + 0.5f);

                // Each face gets its own cell of a 3 x 2 lightmap atlas.
                uv2[i] = new Vector2(((f % 3) + uv[i].X) / 3f, ((f / 3) + uv[i].Y) / 2f);
            }

            var b = f * 4;
            indices[(f * 6) + 0] = b;
            indices[(f * 6) + 1] = b + 2;
            indices[(f * 6) + 2] = b + 1;
            indices[(f * 6) + 3] = b;
            indices[(f * 6) + 4] = b + 3;
            indices[(f * 6) + 5] = b + 2;
        }

        var mesh = new Mesh("Cube");
        mesh.SetData(positions, normals, uv, uv2, indices);
        return mesh;
    }

    /// <summary>A UV sphere of diameter 1.</summary>
    public static Mesh Sphere(int rings = 16, int segments = 24)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        var count = (rings + 1) * (segments + 1);
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var uv = new Vector2[count];
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var i = (r * (segments + 1)) + s;
                positions[i] = n * 0.5f;
                normals[i] = n;
                uv[i] = new Vector2((float)s / segments, (float)r / rings);
            }
        }

        var indices = new int[rings * segments * 6];
        var k = 0;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = (r * (segments + 1)) + s;
                var b = a + segments + 1;
                indices[k++] = a;
                indices[k++] = b;
                indices[k++] = a + 1;
                indices[k++] = a + 1;
                indices[k++] = b;
                indices[k++] = b + 1;
            }
        }

        var mesh = new Mesh("Sphere");
        mesh.SetData(positions, normals, uv, null, indices);
        return mesh;
    }

    /// <summary>One triangle covering the whole target in clip space, with coordinates 0..1 over the target.</summary>
    public static Mesh FullscreenTriangle()
    {
        var mesh = new Mesh("FullscreenTriangle");
        mesh.SetData(
            [new(-1, -1, 0), new(3, -1, 0), new(-1, 3, 0)],
            null,
            [new(0, 0), new(2, 0), new(0, 2)],
            null,
            [0, 1, 2]);
        return mesh;
    }
}
