using System.Numerics;

namespace Engine;

/// <summary>One renderer's sub-mesh with its material, as sorted for a camera.</summary>
internal struct DrawItem
{
    public Renderer Renderer;
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 Model;
    public int SubMesh;
    public bool Transparent;
    public int Layer;
    public int Order;
    public int Queue;
    public float Distance;
}
