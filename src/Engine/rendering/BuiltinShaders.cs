using System.Numerics;

namespace Engine;

/// <summary>The engine's own shaders, registered in every <see cref="RenderSystem"/>.</summary>
public static class BuiltinShaders
{
    /// <summary>Copies "_MainTex" as it is.</summary>
    public const string BlitCopy = "Engine/BlitCopy";

    /// <summary>
    /// The default lit surface: "_MainTex" × "_Color", lit by the renderer's lightmap (second coordinates × its
    /// scale-offset) or else a fixed key light, plus the ambient light (flat, or sky/equator/ground by the normal's
    /// height, × intensity), then fogged (linear, exponential or exponential squared).
    /// </summary>
    public const string Lit = "Engine/Lit";

    /// <summary>"_MainTex" × "_Color", unlit, opaque.</summary>
    public const string Unlit = "Engine/Unlit";

    /// <summary>"_MainTex" × "_Color", unlit, alpha-blended, both sides.</summary>
    public const string UnlitTransparent = "Engine/UnlitTransparent";

    /// <summary>The fragment stage of a plain copy of "_MainTex".</summary>
    public const string CopyFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, uv);
        }
        """;

    /// <summary>The fragment stage of the lit shader.</summary>
    public const string LitFragment = ShaderUniforms.MeshFragmentHeader + """
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform sampler2D u_lightmap;
        uniform vec4 u_lightmapST;
        uniform float u_lightmapOn;
        uniform vec4 u_ambientSky;
        uniform vec4 u_ambientEquator;
        uniform vec4 u_ambientGround;
        uniform float u_ambientIntensity;
        uniform int u_fogMode;
        uniform vec4 u_fogColor;
        uniform vec4 u_fogParams;
        uniform vec3 u_cameraPos;
        void main()
        {
            vec4 albedo = texture(_MainTex, uv) * _Color;
            vec3 n = normalize(worldNormal);
            vec3 ambient = n.y >= 0.0
                ? mix(u_ambientEquator.rgb, u_ambientSky.rgb, n.y)
                : mix(u_ambientEquator.rgb, u_ambientGround.rgb, -n.y);
            ambient *= u_ambientIntensity;
            vec3 light;
            if (u_lightmapOn > 0.5)
            {
                light = texture(u_lightmap, uv2 * u_lightmapST.xy + u_lightmapST.zw).rgb;
            }
            else
            {
                light = vec3(0.8) * max(dot(n, normalize(vec3(0.4, 0.8, -0.45))), 0.0);
            }
            vec3 c = albedo.rgb * (light + ambient);
            float d = distance(worldPos, u_cameraPos);
            float visible = 1.0;
            if (u_fogMode == 1)
            {
                visible = clamp((u_fogParams.z - d) / max(u_fogParams.z - u_fogParams.y, 1e-4), 0.0, 1.0);
            }
            else if (u_fogMode == 2)
            {
                visible = exp(-u_fogParams.x * d);
            }
            else if (u_fogMode == 3)
            {
                float k = u_fogParams.x * d;
                visible = exp(-k * k);
            }
            finalColor = vec4(mix(u_fogColor.rgb, c, visible), albedo.a);
        }
        """;

    internal const string UnlitFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, uv) * _Color;
        }
        """;

    /// <summary>Adds the engine's shaders, the bloom's among them, to a registry.</summary>
    public static void Register(ShaderRegistry registry)
    {
        var white = Defaults(Shader.Colour("_Color", Color.White));
        registry.Register(new Shader(BlitCopy, [ShaderPass.Fullscreen(CopyFragment)]));
        registry.Register(new Shader(Lit, [new ShaderPass(ShaderUniforms.MeshVertex, LitFragment)], Shader.GeometryQueue, white));
        registry.Register(new Shader(Unlit, [new ShaderPass(ShaderUniforms.MeshVertex, UnlitFragment)], Shader.GeometryQueue, white));
        registry.Register(new Shader(
            UnlitTransparent,
            [new ShaderPass(ShaderUniforms.MeshVertex, UnlitFragment, PassBlend.Alpha, CullMode.Off, true, false)],
            3000,
            white));
        BloomShader.Register(registry);
    }

    /// <summary>A default table from name and value pairs.</summary>
    public static Dictionary<string, MaterialValue> Defaults(params KeyValuePair<string, MaterialValue>[] values)
    {
        var table = new Dictionary<string, MaterialValue>(StringComparer.Ordinal);
        foreach (var kv in values)
        {
            table[kv.Key] = kv.Value;
        }

        return table;
    }

    /// <summary>The identity scale-offset (1, 1, 0, 0).</summary>
    public static Vector4 IdentityScaleOffset => new(1, 1, 0, 0);
}
