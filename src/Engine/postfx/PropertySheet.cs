using System.Numerics;

namespace Engine;

/// <summary>The values a post effect draws one shader with: a material of its own, emptied for each effect render.</summary>
public sealed class PropertySheet
{
    internal PropertySheet(Shader shader) => Properties = new Material(shader);

    /// <summary>The material behind the sheet.</summary>
    public Material Properties { get; }

    internal int Generation { get; set; } = -1;

    public void SetFloat(string name, float value) => Properties.SetFloat(name, value);

    public void SetVector(string name, Vector4 value) => Properties.SetVector(name, value);

    public void SetColor(string name, Color value) => Properties.SetColor(name, value);

    public void SetTexture(string name, object? texture) => Properties.SetTexture(name, texture);

    public void EnableKeyword(string keyword) => Properties.EnableKeyword(keyword);

    public void ClearKeywords()
    {
        foreach (var k in Properties.Keywords.ToArray())
        {
            Properties.DisableKeyword(k);
        }
    }
}
