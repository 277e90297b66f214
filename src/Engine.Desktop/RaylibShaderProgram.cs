using System.Numerics;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>One compiled variant of a shader pass: the program and its uniforms by name, samplers apart.</summary>
internal sealed partial class RaylibShaderProgram
{
    private RaylibShaderProgram(Raylib_cs.Shader shader, List<(string Name, int Location, string Type)> uniforms)
    {
        Shader = shader;
        var values = new List<(string, int, string)>();
        var samplers = new List<(string, int)>();
        foreach (var u in uniforms)
        {
            if (u.Type == "sampler2D")
            {
                samplers.Add((u.Name, u.Location));
            }
            else
            {
                values.Add(u);
                Locations[u.Name] = u.Location;
            }
        }

        Values = values.ToArray();
        Samplers = samplers.ToArray();
    }

    public Raylib_cs.Shader Shader { get; }

    /// <summary>The non-sampler uniforms with their locations and GLSL types.</summary>
    public (string Name, int Location, string Type)[] Values { get; }

    /// <summary>The sampler uniforms with their locations, in declared order (texture slot = index).</summary>
    public (string Name, int Location)[] Samplers { get; }

    public Dictionary<string, int> Locations { get; } = new(StringComparer.Ordinal);

    /// <summary>True once the samplers were pointed at their texture units (slot = index), which never changes.</summary>
    public bool SamplersSet { get; set; }

    /// <summary>The view whose shared uniforms this program holds now (uniforms stay with their program).</summary>
    public int ViewStamp { get; set; } = -1;

    /// <summary>The lightmap switch and scale-offset this program holds now, and for which view.</summary>
    public (bool On, Vector4 ScaleOffset, int View) HeldLightmap { get; set; } = (false, default, -1);

    /// <summary>The material, and its version, whose values this program holds now.</summary>
    public (Material? Material, int Version, object? Main) HeldValues { get; set; }

    /// <summary>The location of an engine uniform, or −1.</summary>
    public int Location(string name) => Locations.TryGetValue(name, out var l) ? l : -1;

    /// <summary>Compiles a pass's variant; null (logged) when the GLSL does not compile.</summary>
    public static RaylibShaderProgram? Compile(string shaderName, int pass, string variantKey, ShaderPass source)
    {
        var vs = ShaderRegistry.VariantSource(source.Vertex, variantKey);
        var fs = ShaderRegistry.VariantSource(source.Fragment, variantKey);
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            EngineLog.Error("shader \"" + shaderName + "\" pass " + pass + (variantKey.Length > 0 ? " (" + variantKey + ")" : string.Empty) + " does not compile");
            return null;
        }

        var uniforms = new List<(string, int, string)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var text in (ReadOnlySpan<string>)[vs, fs])
        {
            foreach (Match m in UniformPattern().Matches(text))
            {
                var name = m.Groups[2].Value;
                if (!seen.Add(name))
                {
                    continue;
                }

                var location = Raylib.GetShaderLocation(shader, name);
                if (location >= 0)
                {
                    uniforms.Add((name, location, m.Groups[1].Value));
                }
            }
        }

        return new RaylibShaderProgram(shader, uniforms);
    }

    [GeneratedRegex(@"^\s*uniform\s+(float|int|vec2|vec3|vec4|mat4|sampler2D)\s+(\w+)\s*;", RegexOptions.Multiline)]
    private static partial Regex UniformPattern();
}
