/*
 * Turns a Mesh into payload bytes and back. Encode picks the optional vertex sets to store and
 * records the choice in the flags byte; Decode reads that byte to know which sets follow, so both
 * must keep the order normals, first coordinates, second coordinates. Decode checks each count
 * against the bytes left before it allocates, and hands the finished arrays to Mesh.SetData in one
 * call.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The stored bytes of a mesh: u32 vertex count; a flags byte (1 normals, 2 coordinates, 4 lightmap coordinates);
/// the positions, then the flagged sets, as floats; a u16 sub-mesh count, each a u32 index count and u32 indices.
/// </summary>
internal static class MeshCodec
{
    private const byte HasNormals = 1;
    private const byte HasUv = 2;
    private const byte HasUv2 = 4;

    internal static byte[] Encode(Mesh mesh)
    {
        var w = new PayloadWriter();
        var n = mesh.Vertices.Length;
        w.U32(n);
        // A set is flagged only when it has one entry per vertex; otherwise it is left out without
        // an error. Four vertices with four normals, four Uv and an empty Uv2 give 1 | 2 = 3. A
        // Uv2 that compares equal to Uv is not stored twice.
        var flags = (byte)((mesh.Normals.Length == n && n > 0 ? HasNormals : 0) | (mesh.Uv.Length == n && n > 0 ? HasUv : 0) | (mesh.Uv2.Length == n && n > 0 && mesh.Uv2 != mesh.Uv ? HasUv2 : 0));
        w.U8(flags);
        foreach (var p in mesh.Vertices)
        {
            w.F32(p.X);
            w.F32(p.Y);
            w.F32(p.Z);
        }

        if ((flags & HasNormals) != 0)
        {
            foreach (var p in mesh.Normals)
            {
                w.F32(p.X);
                w.F32(p.Y);
                w.F32(p.Z);
            }
        }

        if ((flags & HasUv) != 0)
        {
            foreach (var p in mesh.Uv)
            {
                w.F32(p.X);
                w.F32(p.Y);
            }
        }

        if ((flags & HasUv2) != 0)
        {
            foreach (var p in mesh.Uv2)
            {
                w.F32(p.X);
                w.F32(p.Y);
            }
        }

        w.U16(mesh.SubMeshCount);
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var indices = mesh.GetIndices(s);
            w.U32(indices.Length);
            foreach (var i in indices)
            {
                w.U32(i);
            }
        }

        return w.ToArray();
    }

    internal static Mesh Decode(string name, ReadOnlySpan<byte> payload)
    {
        var what = "mesh \"" + name + "\"";
        var r = new PayloadReader(payload);
        // A position is three floats, 12 bytes, so 120 bytes left allow at most 10 vertices.
        var n = r.Count(r.U32(what), 12, what);
        var flags = r.U8(what);
        var positions = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            positions[i] = new Vector3(r.F32(what), r.F32(what), r.F32(what));
        }

        Vector3[]? normals = null;
        if ((flags & HasNormals) != 0)
        {
            // The vertex count is checked again because the positions have used up bytes since the
            // first check.
            normals = new Vector3[r.Count((uint)n, 12, what)];
            for (var i = 0; i < n; i++)
            {
                normals[i] = new Vector3(r.F32(what), r.F32(what), r.F32(what));
            }
        }

        var uv = (flags & HasUv) != 0 ? ReadVec2(ref r, n, what) : null;
        var uv2 = (flags & HasUv2) != 0 ? ReadVec2(ref r, n, what) : null;
        // Even an empty sub-mesh takes 4 bytes, for its index count.
        var subCount = r.Count(r.U16(what), 4, what);
        var subs = new int[subCount][];
        for (var s = 0; s < subCount; s++)
        {
            var count = r.Count(r.U32(what), 4, what);
            var list = new int[count];
            for (var i = 0; i < count; i++)
            {
                // An index above int.MaxValue is held at 2147483647, since a plain cast could turn
                // it negative.
                list[i] = (int)Math.Min(r.U32(what), int.MaxValue);
            }

            subs[s] = list;
        }

        r.End(what);
        var mesh = new Mesh(name);
        try
        {
            mesh.SetData(positions, normals, uv, uv2, subs);
        }
        catch (ArgumentException ex)
        {
            // A refusal by SetData is rethrown as the exception that the reader uses for damaged
            // bytes, so callers handle one type.
            throw new BundleFormatException("mesh \"" + name + "\": " + ex.Message);
        }

        return mesh;
    }

    /// <summary>
    /// The reader is a struct, so it is passed by ref; a copy would advance alone and the caller
    /// would read the same bytes again.
    /// </summary>
    private static Vector2[] ReadVec2(ref PayloadReader r, int n, string what)
    {
        var list = new Vector2[r.Count((uint)n, 8, what)];
        for (var i = 0; i < n; i++)
        {
            list[i] = new Vector2(r.F32(what), r.F32(what));
        }

        return list;
    }
}
