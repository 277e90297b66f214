namespace Engine;

/// <summary>
/// One pass of a shader: GLSL 330 vertex and fragment sources and the fixed state it draws with. The vertex inputs
/// are "vertexPosition", "vertexTexCoord", "vertexNormal" and "vertexTexCoord2"; see <see cref="ShaderUniforms"/> for
/// what the engine sets.
/// </summary>
public sealed class ShaderPass
{
    public ShaderPass(string vertex, string fragment, PassBlend blend = PassBlend.Off, CullMode cull = CullMode.Back, bool depthTest = true, bool depthWrite = true)
    {
        Vertex = vertex ?? throw new ArgumentNullException(nameof(vertex));
        Fragment = fragment ?? throw new ArgumentNullException(nameof(fragment));
        Blend = blend;
        Cull = cull;
        DepthTest = depthTest;
        DepthWrite = depthWrite;
    }

    public string Vertex { get; }

    public string Fragment { get; }

    public PassBlend Blend { get; }

    public CullMode Cull { get; }

    public bool DepthTest { get; }

    public bool DepthWrite { get; }

    /// <summary>A full-screen pass: the engine's full-screen vertex stage, no culling, no depth.</summary>
    public static ShaderPass Fullscreen(string fragment, PassBlend blend = PassBlend.Off) =>
        new(ShaderUniforms.FullscreenVertex, fragment, blend, CullMode.Off, false, false);
}
