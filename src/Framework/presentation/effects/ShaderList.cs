using Engine;

/// <summary>
/// A scene's own shader registry: the listed shaders by name, in front of the engine's lookup. The last one created
/// is <see cref="instance"/>. Main thread only.
/// </summary>
[TemplateComponent("ShaderList")]
public sealed class ShaderList : Component, ITemplateFields
{
    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    /// <summary>The listed shaders (authored).</summary>
    public List<Shader?> shaders = new();

    /// <summary>The listed shaders by name, built on first use.</summary>
    internal Dictionary<string, Shader>? map;

    /// <summary>The registry of the loaded scenes, or null (a destroyed one reads as null).</summary>
    public static ShaderList? instance { get; set; }

    /// <summary>The shader of this name: from the registry when there is one, else from the engine.</summary>
    public static Shader? Find(string name)
    {
        var list = instance;
        return list != null ? list.GetShader(name) : Shader.Find(name);
    }

    /// <summary>A listed shader of this name, else the engine's.</summary>
    public Shader? GetShader(string name)
    {
        if (map == null)
        {
            map = new Dictionary<string, Shader>(StringComparer.Ordinal);
            foreach (var s in shaders)
            {
                if (s != null)
                {
                    map[s.Name] = s;
                }
            }
        }

        return map.TryGetValue(name, out var shader) ? shader : Shader.Find(name);
    }

    internal static void ResetForTests() => instance = null;

    protected override void OnCreated() => instance = this;
}
