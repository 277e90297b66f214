using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The compiled variants of shader passes, by shader, pass and keyword set; compiled when first drawn. Main thread only.</summary>
internal sealed class RaylibShaderCache : IDisposable
{
    private readonly Dictionary<(Engine.Shader Shader, int Pass, string Variant), RaylibShaderProgram?> programs = new();

    /// <summary>The program for a material's pass, or null when it does not compile.</summary>
    public RaylibShaderProgram? Get(Material material, int pass)
    {
        var shader = material.Shader;
        var variant = material.Keywords.Count == 0 ? string.Empty : ShaderRegistry.VariantKey(shader, material.Keywords);
        if (!programs.TryGetValue((shader, pass, variant), out var program))
        {
            program = RaylibShaderProgram.Compile(shader.Name, pass, variant, shader.Passes[pass]);
            programs[(shader, pass, variant)] = program;
        }

        return program;
    }

    public void Dispose()
    {
        foreach (var p in programs.Values)
        {
            if (p != null)
            {
                Raylib.UnloadShader(p.Shader);
            }
        }

        programs.Clear();
    }
}
