using System.Numerics;

namespace Engine;

/// <summary>
/// One mesh draw: a sub-mesh, a material pass, the model matrix, the lightmap entry and its scale-offset, and whether the
/// faces turn inside out (a mirrored model matrix, or inverted culling).
/// </summary>
public readonly record struct MeshDraw(
    Mesh Mesh,
    int SubMesh,
    Material Material,
    int Pass,
    Matrix4x4 Model,
    int LightmapIndex,
    Vector4 LightmapScaleOffset,
    bool FlipFaces,
    Renderer? Renderer);
