using System.Numerics;

namespace Engine;

/// <summary>
/// One material property: a number, a vector, a colour (stored as a vector) or a texture (a <see cref="Texture"/> or a
/// <see cref="RenderTexture"/>, or none).
/// </summary>
public readonly record struct MaterialValue(MaterialValueKind Kind, Vector4 Vector, object? Texture)
{
    public float Float => Vector.X;

    public Color Color => new(Vector.X, Vector.Y, Vector.Z, Vector.W);

    public static MaterialValue FromFloat(float v) => new(MaterialValueKind.Float, new Vector4(v, 0, 0, 0), null);

    public static MaterialValue FromInt(int v) => new(MaterialValueKind.Int, new Vector4(v, 0, 0, 0), null);

    public static MaterialValue FromVector(Vector4 v) => new(MaterialValueKind.Vector, v, null);

    public static MaterialValue FromColor(Color c) => new(MaterialValueKind.Color, new Vector4(c.R, c.G, c.B, c.A), null);

    public static MaterialValue FromTexture(object? texture) => new(MaterialValueKind.Texture, default, texture);
}
