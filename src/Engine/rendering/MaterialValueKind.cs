namespace Engine;

/// <summary>The type of a material property.</summary>
public enum MaterialValueKind : byte
{
    Float,
    Int,
    Vector,
    Color,
    Texture,
}
