using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The device copies of meshes: one vertex array per sub-mesh (raylib keeps one index list per mesh), uploaded when
/// first drawn and again when the mesh's version changes. Indices are 16-bit, so a mesh has at most 65,536 vertices.
/// Main thread only.
/// </summary>
internal sealed class RaylibMeshUpload : IDisposable
{
    private const int MaxVertices = ushort.MaxValue + 1;

    private readonly ConditionalWeakTable<Engine.Mesh, Entry> uploaded = new();
    private readonly List<Entry> all = new();

    /// <summary>Goes up with every upload (an upload changes the bound vertex array).</summary>
    public int Uploads { get; private set; }

    /// <summary>The device copy of a sub-mesh, or null when the mesh cannot be uploaded (logged once).</summary>
    public Raylib_cs.Mesh? Get(Engine.Mesh mesh, int subMesh)
    {
        if (!uploaded.TryGetValue(mesh, out var entry) || entry.Version != mesh.Version)
        {
            if (entry != null)
            {
                entry.Free();
                uploaded.Remove(mesh);
                all.Remove(entry);
            }

            entry = Upload(mesh);
            Uploads++;
            uploaded.Add(mesh, entry);
            all.Add(entry);
        }

        return entry.Parts != null && (uint)subMesh < (uint)entry.Parts.Length ? entry.Parts[subMesh] : null;
    }

    public void Dispose()
    {
        foreach (var e in all)
        {
            e.Free();
        }

        all.Clear();
        uploaded.Clear();
    }

    private static unsafe Entry Upload(Engine.Mesh mesh)
    {
        var entry = new Entry { Version = mesh.Version };
        var count = mesh.Vertices.Length;
        if (count == 0 || count > MaxVertices)
        {
            EngineLog.Error("mesh \"" + mesh.Name + "\" has " + count + " vertices; a drawn mesh has 1 to " + MaxVertices);
            return entry;
        }

        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.Uv;
        var uv2 = mesh.Uv2;
        entry.Parts = new Raylib_cs.Mesh[mesh.SubMeshCount];
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var indices = mesh.GetIndices(s);
            var m = new Raylib_cs.Mesh { VertexCount = count, TriangleCount = indices.Length / 3 };
            m.Vertices = (float*)NativeMemory.Alloc((nuint)(count * 3), sizeof(float));
            m.Normals = (float*)NativeMemory.Alloc((nuint)(count * 3), sizeof(float));
            m.TexCoords = (float*)NativeMemory.Alloc((nuint)(count * 2), sizeof(float));
            m.TexCoords2 = (float*)NativeMemory.Alloc((nuint)(count * 2), sizeof(float));
            m.Indices = (ushort*)NativeMemory.Alloc((nuint)Math.Max(1, indices.Length), sizeof(ushort));
            for (var i = 0; i < count; i++)
            {
                var p = positions[i];
                var n = normals.Length == count ? normals[i] : Vector3.UnitY;
                var t = uv.Length == count ? uv[i] : Vector2.Zero;
                var t2 = uv2.Length == count ? uv2[i] : t;
                m.Vertices[(i * 3) + 0] = p.X;
                m.Vertices[(i * 3) + 1] = p.Y;
                m.Vertices[(i * 3) + 2] = p.Z;
                m.Normals[(i * 3) + 0] = n.X;
                m.Normals[(i * 3) + 1] = n.Y;
                m.Normals[(i * 3) + 2] = n.Z;
                m.TexCoords[(i * 2) + 0] = t.X;
                m.TexCoords[(i * 2) + 1] = t.Y;
                m.TexCoords2[(i * 2) + 0] = t2.X;
                m.TexCoords2[(i * 2) + 1] = t2.Y;
            }

            for (var i = 0; i < indices.Length; i++)
            {
                m.Indices[i] = (ushort)indices[i];
            }

            Raylib.UploadMesh(ref m, false);

            // The device has its copy; the CPU arrays are ours to free, and must not be freed again by raylib.
            NativeMemory.Free(m.Vertices);
            NativeMemory.Free(m.Normals);
            NativeMemory.Free(m.TexCoords);
            NativeMemory.Free(m.TexCoords2);
            NativeMemory.Free(m.Indices);
            m.Vertices = null;
            m.Normals = null;
            m.TexCoords = null;
            m.TexCoords2 = null;
            m.Indices = null;
            entry.Parts[s] = m;
        }

        return entry;
    }

    private sealed class Entry
    {
        public int Version;
        public Raylib_cs.Mesh[]? Parts;

        public void Free()
        {
            if (Parts == null)
            {
                return;
            }

            foreach (var m in Parts)
            {
                Raylib.UnloadMesh(m);
            }

            Parts = null;
        }
    }
}
