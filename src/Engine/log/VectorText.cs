using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>The one text form of vectors in logs: "(x, y, z)" with two decimals, whatever the machine's culture.</summary>
public static class VectorText
{
    public static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");

    public static string Format(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2})");
}
