/*
 * Holds the GLSL of a radial blur and a colour-splitting glitch, and registers both as full-screen
 * shaders under the names in PostFxShaderNames. Register is the only entry point and is called
 * from PresentationShaders.Install. The glitch source is a template: its DIRECTION word is
 * replaced once per pass before the shader is built.
 */
using Engine;

namespace PostFxExtend;

/// <summary>The GLSL of the custom post effects' shaders.</summary>
internal static class PostFxShaders
{
    /// <summary>The intensity a radial blur draws with when none is set (the directional blur sets none).</summary>
    internal const float DefaultIntensity = 0.125f;

    /// <summary>
    /// Averages samples stepping from the pixel towards the centre, so the centre stays sharp and
    /// the blur grows with distance. With the defaults, a pixel at u 1.0 steps by 0.5 * 0.125 / 16,
    /// about 0.0039, and its last sample lies near 0.941. The lower bounds of 1 prevent a division
    /// by zero and leave one unblurred sample; the upper bound of 64 limits the cost per pixel.
    /// </summary>
    private const string RadialBlurFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D _MainTex;
        uniform float _IterationNumber;
        uniform float _Intensity;
        uniform float _OffsetX;
        uniform float _OffsetY;
        out vec4 finalColor;
        void main()
        {
            vec2 centre = vec2(_OffsetX, _OffsetY);
            vec2 step = (uv - centre) * _Intensity / max(_IterationNumber, 1.0);
            int n = int(clamp(_IterationNumber, 1.0, 64.0));
            vec4 sum = vec4(0.0);
            for (int i = 0; i < n; i++)
            {
                sum += texture(_MainTex, uv - step * float(i));
            }
            finalColor = sum / float(n);
        }
        """;

    // Pass = direction: the red and blue channels are pulled apart along x (0), y (1) or both (2), more towards the
    // edges (CenterFading) and jittering with time (Speed).
    private const string GlitchFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D _MainTex;
        uniform vec4 _Params;
        uniform vec4 _Params2;
        uniform vec4 _Time;
        out vec4 finalColor;
        float noise(float x) { return fract(sin(x * 12.9898) * 43758.5453); }
        void main()
        {
            float t = floor(_Time.y * _Params.z * 20.0);
            float jitter = noise(t) * 2.0 - 1.0;
            float edge = mix(1.0, clamp(length(uv - 0.5) * 2.0, 0.0, 1.0), _Params.w);
            float amount = _Params.y * 0.02 * _Params.x * edge * (0.5 + 0.5 * abs(jitter)) * _Params2.x;
            vec2 dir = DIRECTION;
            vec4 c = texture(_MainTex, uv);
            float r = texture(_MainTex, uv + dir * amount * _Params2.y).r;
            float b = texture(_MainTex, uv - dir * amount * _Params2.z).b;
            finalColor = vec4(r, c.g, b, c.a);
        }
        """;

    /// <summary>
    /// The defaults let either effect draw before its properties are set.
    /// </summary>
    internal static void Register(ShaderRegistry registry)
    {
        registry.Register(new Shader(
            PostFxShaderNames.RadialBlur,
            [ShaderPass.Fullscreen(RadialBlurFragment)],
            Shader.GeometryQueue,
            BuiltinShaders.Defaults(Shader.Float("_IterationNumber", 16f), Shader.Float("_Intensity", DefaultIntensity), Shader.Float("_OffsetX", 0.5f), Shader.Float("_OffsetY", 0.5f))));
        // The pass index selects the direction, so the order x, y, both must stay. The diagonal
        // uses 0.7071 per axis to keep its length at 1, which makes the split equally wide in all
        // three passes. With the default parameters the shift is 0 at the screen centre and at
        // most 0.02 of the screen towards the edges, where jitter varies it between half and full.
        registry.Register(new Shader(
            PostFxShaderNames.GlitchRGBSplit,
            [
                ShaderPass.Fullscreen(GlitchFragment.Replace("DIRECTION", "vec2(1.0, 0.0)", StringComparison.Ordinal)),
                ShaderPass.Fullscreen(GlitchFragment.Replace("DIRECTION", "vec2(0.0, 1.0)", StringComparison.Ordinal)),
                ShaderPass.Fullscreen(GlitchFragment.Replace("DIRECTION", "vec2(0.7071, 0.7071)", StringComparison.Ordinal)),
            ],
            Shader.GeometryQueue,
            BuiltinShaders.Defaults(Shader.Vector("_Params", new(1, 1, 1, 1)), Shader.Vector("_Params2", new(1, 1, 1, 0)))));
    }
}
