/*
 * Takes its mesh from the sibling MeshFilter at each read, so a mesh swapped on the filter shows
 * without notice here.
 */
namespace Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object.</summary>
[TemplateComponent("MeshRenderer")]
public sealed class MeshRenderer : Renderer, ITemplateFields
{
    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    private MeshFilter? filter;

    public override Mesh? RenderMesh
    {
        get
        {
            // Only a hit is kept; a miss or destroyed filter means searching again next read.
            if (filter is null || filter.IsDestroyed)
            {
                filter = SceneObject.GetComponent<MeshFilter>();
            }

            return filter?.Mesh;
        }
    }
}
