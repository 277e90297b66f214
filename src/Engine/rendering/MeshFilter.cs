namespace Engine;

/// <summary>Holds the mesh that the <see cref="MeshRenderer"/> on the same object draws.</summary>
[TemplateComponent("MeshFilter")]
public sealed class MeshFilter : Component, ITemplateFields
{
    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    public Mesh? Mesh { get; set; }
}
