using System.Text;

namespace Engine;

/// <summary>
/// The shaders the renderer knows by name. A later registration of a name replaces the earlier one. Also forms the
/// source of a keyword variant. Main thread only.
/// </summary>
public sealed class ShaderRegistry
{
    private readonly Dictionary<string, Shader> shaders = new(StringComparer.Ordinal);

    public int Count => shaders.Count;

    /// <summary>Adds or replaces a shader under its name.</summary>
    public void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        shaders[shader.Name] = shader;
    }

    /// <summary>The shader of this name, or null.</summary>
    public Shader? Find(string? name) => name != null && shaders.TryGetValue(name, out var s) ? s : null;

    /// <summary>
    /// The keywords of a shader that a material has enabled, in the shader's declared order: the key of the variant
    /// the material draws with. Keywords the shader does not declare are left out, so they never make a new variant.
    /// </summary>
    public static string VariantKey(Shader shader, IReadOnlySet<string> enabled)
    {
        if (enabled.Count == 0 || shader.Keywords.Count == 0)
        {
            return string.Empty;
        }

        StringBuilder? key = null;
        foreach (var k in shader.Keywords)
        {
            if (enabled.Contains(k))
            {
                key ??= new StringBuilder();
                if (key.Length > 0)
                {
                    key.Append(' ');
                }

                key.Append(k);
            }
        }

        return key?.ToString() ?? string.Empty;
    }

    /// <summary>A GLSL source with one "#define" per keyword of the variant key, placed after its "#version" line.</summary>
    public static string VariantSource(string source, string variantKey)
    {
        if (variantKey.Length == 0)
        {
            return source;
        }

        var defines = new StringBuilder();
        foreach (var k in variantKey.Split(' '))
        {
            defines.Append("#define ").Append(k).Append('\n');
        }

        var at = 0;
        if (source.StartsWith("#version", StringComparison.Ordinal))
        {
            var end = source.IndexOf('\n');
            at = end < 0 ? source.Length : end + 1;
            if (end < 0)
            {
                defines.Insert(0, '\n');
            }
        }

        return source.Insert(at, defines.ToString());
    }
}
