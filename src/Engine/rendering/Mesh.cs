using System.Numerics;

namespace Engine;

/// <summary>
/// Triangles to draw: vertex positions, normals, a texture coordinate set and a second set for lightmaps, and
/// one index list per sub-mesh. The desktop backend uploads it when first drawn and again after <see cref="Version"/>
/// changes. Main thread only.
/// </summary>
public sealed class Mesh : Asset
{
    private readonly List<int[]> subMeshes = new();
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private Vector2[] uv2 = [];

    public Mesh(string name = "")
        : base(name)
    {
    }

    public override AssetKind Kind => AssetKind.Mesh;

    public ReadOnlySpan<Vector3> Vertices => vertices;

    public ReadOnlySpan<Vector3> Normals => normals;

    public ReadOnlySpan<Vector2> Uv => uv;

    /// <summary>The lightmap coordinates; the first set when none were given.</summary>
    public ReadOnlySpan<Vector2> Uv2 => uv2.Length == 0 ? uv : uv2;

    public int SubMeshCount => subMeshes.Count;

    /// <summary>The box around the vertices in the mesh's own space.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Goes up with every change, so uploaded copies know to refresh.</summary>
    public int Version { get; private set; }

    /// <summary>The triangle indices of a sub-mesh.</summary>
    public ReadOnlySpan<int> GetIndices(int subMesh) => subMeshes[subMesh];

    /// <summary>
    /// Replaces the whole mesh. Normals and coordinates are empty or one per vertex; every index names a vertex and
    /// each sub-mesh holds whole triangles.
    /// </summary>
    public void SetData(Vector3[] positions, Vector3[]? vertexNormals, Vector2[]? texcoords, Vector2[]? texcoords2, params int[][] indices)
    {
        ArgumentNullException.ThrowIfNull(positions);
        CheckLength(vertexNormals?.Length ?? 0, positions.Length, nameof(vertexNormals));
        CheckLength(texcoords?.Length ?? 0, positions.Length, nameof(texcoords));
        CheckLength(texcoords2?.Length ?? 0, positions.Length, nameof(texcoords2));
        foreach (var list in indices)
        {
            if (list.Length % 3 != 0)
            {
                throw new ArgumentException("a sub-mesh of " + list.Length + " indices does not hold whole triangles", nameof(indices));
            }

            foreach (var i in list)
            {
                if ((uint)i >= (uint)positions.Length)
                {
                    throw new ArgumentException("index " + i + " is outside the " + positions.Length + " vertices", nameof(indices));
                }
            }
        }

        vertices = positions;
        normals = vertexNormals ?? [];
        uv = texcoords ?? [];
        uv2 = texcoords2 ?? [];
        subMeshes.Clear();
        subMeshes.AddRange(indices);
        Bounds = BoundsOf(positions);
        Version++;
    }

    private static void CheckLength(int length, int vertexCount, string name)
    {
        if (length != 0 && length != vertexCount)
        {
            throw new ArgumentException(length + " values for " + vertexCount + " vertices", name);
        }
    }

    private static Bounds BoundsOf(Vector3[] points)
    {
        if (points.Length == 0)
        {
            return default;
        }

        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return Bounds.FromMinMax(min, max);
    }
}
