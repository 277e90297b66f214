using System.Globalization;
using System.Numerics;
using Engine;

namespace ContentBuilder;

/// <summary>
/// Reads Wavefront OBJ text into a mesh: "v", "vt" and "vn" lines and "f" faces (triangles or convex polygons, fanned),
/// one sub-mesh per "usemtl" group in order of first use. Faces without normals get the flat normal of their face.
/// The file's right-handed axes become the engine's left-handed ones by negating z (and reversing the winding).
/// </summary>
public static class ObjModel
{
    /// <summary>The mesh of an OBJ text; throws <see cref="FormatException"/> with the line number for a bad line.</summary>
    public static Mesh Read(string text, string name)
    {
        var positions = new List<Vector3>();
        var texcoords = new List<Vector2>();
        var normals = new List<Vector3>();
        var vertices = new Dictionary<(int, int, int), int>();
        var outPositions = new List<Vector3>();
        var outUv = new List<Vector2>();
        var outNormals = new List<Vector3>();
        var groups = new List<(string Name, List<int> Indices)>();
        List<int>? current = null;
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var parts = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            try
            {
                switch (parts[0])
                {
                    case "v":
                        positions.Add(new Vector3(F(parts[1]), F(parts[2]), -F(parts[3])));
                        break;
                    case "vt":
                        texcoords.Add(new Vector2(F(parts[1]), F(parts[2])));
                        break;
                    case "vn":
                        normals.Add(Vector3.Normalize(new Vector3(F(parts[1]), F(parts[2]), -F(parts[3]))));
                        break;
                    case "usemtl":
                        var group = groups.Find(g => g.Name == parts[1]);
                        if (group.Indices == null)
                        {
                            group = (parts[1], new List<int>());
                            groups.Add(group);
                        }

                        current = group.Indices;
                        break;
                    case "f":
                        if (current == null)
                        {
                            current = new List<int>();
                            groups.Add((string.Empty, current));
                        }

                        Face(parts, positions, texcoords, normals, vertices, outPositions, outUv, outNormals, current);
                        break;
                }
            }
            catch (Exception ex) when (ex is FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                throw new FormatException(name + " line " + lineNumber + ": " + line);
            }
        }

        var subs = new int[groups.Count][];
        for (var i = 0; i < groups.Count; i++)
        {
            subs[i] = groups[i].Indices.ToArray();
        }

        var mesh = new Mesh(name);
        mesh.SetData(outPositions.ToArray(), outNormals.ToArray(), outUv.ToArray(), null, subs);
        return mesh;
    }

    private static void Face(
        string[] parts,
        List<Vector3> positions,
        List<Vector2> texcoords,
        List<Vector3> normals,
        Dictionary<(int, int, int), int> vertices,
        List<Vector3> outPositions,
        List<Vector2> outUv,
        List<Vector3> outNormals,
        List<int> indices)
    {
        var corners = new (int P, int T, int N)[parts.Length - 1];
        for (var i = 1; i < parts.Length; i++)
        {
            var refs = parts[i].Split('/');
            corners[i - 1] = (Index(refs[0], positions.Count), refs.Length > 1 && refs[1].Length > 0 ? Index(refs[1], texcoords.Count) : -1, refs.Length > 2 && refs[2].Length > 0 ? Index(refs[2], normals.Count) : -1);
        }

        if (corners.Length < 3)
        {
            throw new FormatException("a face needs three corners");
        }

        var flat = Vector3.Normalize(Vector3.Cross(positions[corners[2].P] - positions[corners[0].P], positions[corners[1].P] - positions[corners[0].P]));
        for (var i = 1; i + 1 < corners.Length; i++)
        {
            // Negating z mirrors the model, so the corner order turns to keep the faces facing out.
            foreach (var c in (ReadOnlySpan<(int P, int T, int N)>)[corners[0], corners[i + 1], corners[i]])
            {
                var key = c.N >= 0 ? c : (c.P, c.T, -2 - indices.Count);
                if (!vertices.TryGetValue(key, out var v))
                {
                    v = outPositions.Count;
                    outPositions.Add(positions[c.P]);
                    outUv.Add(c.T >= 0 ? texcoords[c.T] : Vector2.Zero);
                    outNormals.Add(c.N >= 0 ? normals[c.N] : flat);
                    vertices[key] = v;
                }

                indices.Add(v);
            }
        }
    }

    private static int Index(string s, int count)
    {
        var i = int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
        var index = i < 0 ? count + i : i - 1;
        return (uint)index < (uint)count ? index : throw new FormatException("index " + i + " is outside the " + count + " listed");
    }

    private static float F(string s)
    {
        var f = float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
        return float.IsFinite(f) ? f : throw new FormatException("not a finite number: " + s);
    }
}
