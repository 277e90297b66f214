namespace Engine;

/// <summary>The kinds of an authored component field in a template. The numbers are the codes of the template format and never change.</summary>
public enum TemplateValueKind : byte
{
    None = 0,
    Int = 1,
    Float = 2,
    Bool = 3,
    Text = 4,
    Color = 5,
    Vector2 = 6,
    Vector3 = 7,
    Vector4 = 8,

    /// <summary>An enumeration member, stored by its name.</summary>
    Enum = 9,

    /// <summary>An asset by name and kind: the template's own bundle first, then the other loaded bundles.</summary>
    Asset = 10,

    /// <summary>An object of the template's own tree, by index; -1 for none.</summary>
    Object = 11,

    /// <summary>A component of the template's own tree, by object index and component index.</summary>
    Component = 12,

    /// <summary>Elements of one kind (not arrays themselves).</summary>
    Array = 13,
}
