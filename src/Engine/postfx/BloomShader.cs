/*
 * Holds the GLSL of the bloom passes and registers them as one shader, which BloomRenderer finds
 * by Name and draws by pass number. The pass constants must therefore match the order of the list
 * in Register. Uniform names are shared with BloomRenderer as plain strings, so a rename has to be
 * made in both.
 */
namespace Engine;

/// <summary>The shader of the built-in bloom: prefilter (0), down (1), up (2) and combine (3).</summary>
public static class BloomShader
{
    public const string Name = "Engine/Bloom";
    public const int Prefilter = 0;
    public const int Down = 1;
    public const int Up = 2;
    public const int Combine = 3;

    /// <summary>
    /// Brightness is the largest channel, and the curve is quadratic inside the knee and linear
    /// above it. With _Threshold (1, 0.5, 1, 0.5), brightness 1 gives 0.5 × 0.5² = 0.125, while at
    /// 1.5 both branches give 0.5 and join without a step. The 1e-4 floor avoids dividing by zero
    /// on black pixels.
    /// </summary>
    private const string PrefilterFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D _MainTex;
        uniform vec4 _Threshold;
        uniform float _Clamp;
        out vec4 finalColor;
        void main()
        {
            vec3 c = min(texture(_MainTex, uv).rgb, vec3(_Clamp));
            float br = max(c.r, max(c.g, c.b));
            float rq = clamp(br - _Threshold.y, 0.0, _Threshold.z);
            rq = _Threshold.w * rq * rq;
            c *= max(rq, br - _Threshold.x) / max(br, 1e-4);
            finalColor = vec4(c, 1.0);
        }
        """;

    // Down and up both average four taps around each pixel: one texel out going down, half a texel going up.
    private const string FourTapFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main()
        {
            vec2 t = TAP / vec2(textureSize(_MainTex, 0));
            vec3 c = texture(_MainTex, uv + t * vec2(-1.0, -1.0)).rgb
                   + texture(_MainTex, uv + t * vec2(1.0, -1.0)).rgb
                   + texture(_MainTex, uv + t * vec2(-1.0, 1.0)).rgb
                   + texture(_MainTex, uv + t * vec2(1.0, 1.0)).rgb;
            finalColor = vec4(c * 0.25, 1.0);
        }
        """;

    /// <summary>
    /// Dirt multiplies the glow, so it shows only where there is glow; the source's alpha is kept.
    /// </summary>
    private const string CombineFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D _MainTex;
        uniform sampler2D _BloomTex;
        uniform sampler2D _DirtTex;
        uniform vec4 _Bloom_Color;
        uniform float _DirtIntensity;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, uv);
            vec3 glow = texture(_BloomTex, uv).rgb * _Bloom_Color.rgb;
            vec3 dirt = texture(_DirtTex, uv).rgb * _DirtIntensity;
            finalColor = vec4(c.rgb + glow + glow * dirt, c.a);
        }
        """;

    /// <summary>
    /// TAP is replaced in the text before the shader is built, giving two passes from one source.
    /// Only the up pass blends additively, which keeps what the down pass left in each level.
    /// </summary>
    internal static void Register(ShaderRegistry registry) => registry.Register(new Shader(
        Name,
        [
            ShaderPass.Fullscreen(PrefilterFragment),
            ShaderPass.Fullscreen(FourTapFragment.Replace("TAP", "1.0", StringComparison.Ordinal)),
            ShaderPass.Fullscreen(FourTapFragment.Replace("TAP", "0.5", StringComparison.Ordinal), PassBlend.Additive),
            ShaderPass.Fullscreen(CombineFragment),
        ],
        Shader.GeometryQueue,
        BuiltinShaders.Defaults(Shader.Float("_DirtIntensity", 0f), Shader.Float("_Clamp", 65472f))));
}
