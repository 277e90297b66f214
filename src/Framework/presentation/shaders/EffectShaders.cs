/*
 * Holds GLSL sources as constants and turns them into named shaders. Register pairs the fragment
 * sources with a vertex stage, blend and cull settings, a queue and default property values, and
 * enters each shader in the registry it is given. The surface fragments that need lighting begin
 * with Header, which supplies the texture, tint, key light and rim functions; the shadow and aura
 * fragments are complete sources of their own. Uniform names tie the parts together: renaming one
 * means changing the GLSL, the defaults in Register and the code that sets the property. Effects
 * find a shader by its registered name, often a constant on the effect's own class.
 */
using System.Numerics;
using Engine;

/// <summary>The GLSL of the object and material effects' shaders, under the names the effects and their templates use.</summary>
internal static class EffectShaders
{
    /// <summary>A lit surface with a rim glow of strength "_AllPower" and colour "_RimColor".</summary>
    internal const string RimLit = "Effect/RimLit";

    /// <summary>A lit surface that burns away where its noise is below "_Amount" (0: whole, 1: gone).</summary>
    internal const string Dissolve = "Effect/Dissolve";

    /// <summary>An unlit see-through surface whose alpha is "_Color"'s; "_OutlineColor" tints its edge.</summary>
    internal const string FadeColor = "Effect/FadeColor";

    /// <summary>
    /// Put in front of each lit fragment, so uv, worldPos, worldNormal and finalColor come from
    /// MeshFragmentHeader and must not be declared again. keyLight ranges from 0.35 for normals
    /// turned away from the fixed light to 1.0 for those facing it, so unlit sides never go black.
    /// rim is 0 where the surface faces the camera and 1 at the silhouette. The raw string ends
    /// without a line break, so a fragment's first line continues the closing brace here; a
    /// preprocessor directive placed there would not compile.
    /// </summary>
    private const string Header = ShaderUniforms.MeshFragmentHeader + """
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec3 u_cameraPos;
        float keyLight(vec3 n) { return 0.35 + 0.65 * max(dot(n, normalize(vec3(0.4, 0.8, -0.45))), 0.0); }
        float rim(vec3 n) { return 1.0 - max(dot(n, normalize(u_cameraPos - worldPos)), 0.0); }
        """;

    /// <summary>
    /// The glow is added after the key light, so it shows at full strength on dark sides too.
    /// Squaring keeps it near the silhouette: a rim value of 0.5 adds only 0.25 of _RimColor at
    /// _AllPower 1. At _AllPower 0 just the lit surface remains, and alpha is never affected.
    /// </summary>
    private const string RimFragment = Header + """
        uniform float _AllPower;
        uniform vec4 _RimColor;
        void main()
        {
            vec3 n = normalize(worldNormal);
            vec4 c = texture(_MainTex, uv) * _Color;
            float r = pow(rim(n), 2.0) * _AllPower;
            finalColor = vec4(c.rgb * keyLight(n) + _RimColor.rgb * r, c.a);
        }
        """;

    /// <summary>
    /// Noise values lie between 0 and 1, so _Amount 0 discards nothing and 1 discards the surface.
    /// Fragments just above the threshold take the edge colour: fully at a distance of 0, half at
    /// 0.04, not at all from 0.08 on. The step on _Amount switches that edge off at 0; without it,
    /// low-noise spots of a whole surface would already glow.
    /// </summary>
    private const string DissolveFragment = Header + """
        uniform float _Amount;
        uniform vec4 _EdgeColor;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p); vec2 f = fract(p); f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), f.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), f.x), f.y);
        }
        void main()
        {
            float v = noise(uv * 8.0);
            if (v < _Amount) discard;
            vec3 n = normalize(worldNormal);
            vec4 c = texture(_MainTex, uv) * _Color;
            float edge = 1.0 - smoothstep(0.0, 0.08, v - _Amount);
            finalColor = vec4(mix(c.rgb * keyLight(n), _EdgeColor.rgb, edge * step(0.001, _Amount)), c.a);
        }
        """;

    /// <summary>
    /// Cubing the rim keeps the tint close to the silhouette: a rim value of 0.5 gives a weight of
    /// 0.125, scaled by _OutlineColor's alpha. That alpha sets only the strength of the tint; the
    /// opacity stays the texture's alpha times _Color's.
    /// </summary>
    private const string FadeFragment = Header + """
        uniform vec4 _OutlineColor;
        void main()
        {
            vec3 n = normalize(worldNormal);
            vec4 c = texture(_MainTex, uv) * _Color;
            float r = pow(rim(n), 3.0);
            vec3 rgb = mix(c.rgb * keyLight(n), _OutlineColor.rgb, r * _OutlineColor.a);
            finalColor = vec4(rgb, c.a);
        }
        """;

    /// <summary>
    /// Darkens the texture to a fifth of its colour and scales its alpha, so the drawn shape
    /// follows the texture's cut-out. It uses no Header and therefore no lighting, and has to
    /// declare its version, input and output itself.
    /// </summary>
    private const string TransparentFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D _MainTex;
        uniform float _Alpha;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, uv);
            finalColor = vec4(c.rgb * 0.2, c.a * _Alpha);
        }
        """;

    /// <summary>
    /// One colour controls both tint and opacity here, where TransparentFragment fixes the
    /// darkening at 0.2. With the default of 0.2 grey and alpha 0.5 registered below, the two give
    /// about the same picture.
    /// </summary>
    private const string Transparent2Fragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D _MainTex;
        uniform vec4 _MainColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, uv);
            finalColor = c * _MainColor;
        }
        """;

    // Trilight by the normal's height: the sky colour above its range, the ground colour below, the equator between.
    private const string ShFragment = Header + """
        uniform vec4 _SkyColor;
        uniform vec4 _EquatorColor;
        uniform vec4 _GroundColor;
        uniform vec4 _Sky_Range;
        uniform vec4 _Equator_Range;
        uniform vec4 _Gorund_Range;
        void main()
        {
            vec3 n = normalize(worldNormal);
            float h = n.y * 0.5 + 0.5;
            float sky = smoothstep(_Sky_Range.x, _Sky_Range.y, h);
            float ground = 1.0 - smoothstep(_Gorund_Range.x, _Gorund_Range.y, h);
            float equator = clamp(1.0 - sky - ground, 0.0, 1.0) * step(_Equator_Range.x, h) * step(h, _Equator_Range.y);
            vec3 ambient = _SkyColor.rgb * sky + _EquatorColor.rgb * equator + _GroundColor.rgb * ground;
            vec4 c = texture(_MainTex, uv) * _Color;
            finalColor = vec4(c.rgb * (keyLight(n) + ambient), c.a);
        }
        """;

    // A cone along +Y whose light fades with height and towards its silhouette.
    private const string BeamFragment = Header + """
        uniform float _Intensity;
        uniform float _RimPower;
        uniform float _ConeLength;
        uniform float _GradOn;
        uniform float _GradHeight;
        uniform float _GradPower;
        uniform sampler2D _NoiseTex;
        uniform vec4 _NoiseTex_ST;
        uniform float _TexPower;
        void main()
        {
            vec3 n = normalize(worldNormal);
            float facing = max(dot(n, normalize(u_cameraPos - worldPos)), 0.0);
            float edge = pow(facing, max(_RimPower, 0.01) * 0.5);
            float along = clamp(uv.y, 0.0, 1.0);
            float grad = mix(1.0, pow(clamp(1.0 - along / max(_GradHeight, 1e-3), 0.0, 1.0), max(_GradPower, 0.01)), _GradOn);
            float noise = mix(1.0, texture(_NoiseTex, uv * _NoiseTex_ST.xy + _NoiseTex_ST.zw).r, clamp(_TexPower, 0.0, 1.0) * 0.5);
            float a = edge * grad * noise * (1.0 - along) * _Intensity;
            finalColor = vec4(_Color.rgb * a, a * _Color.a);
        }
        """;

    // Pass 0 draws the outlined renderers solid into the stencil, pushed out along their normals. Pass 1 spreads the
    // last aura outwards, lets it flow and adds the stencil's outline; pass 2 copies it back.
    private const string AuraStencilVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 u_mvp;
        uniform float _Expansion;
        out vec2 uv;
        void main()
        {
            uv = vertexTexCoord;
            gl_Position = u_mvp * vec4(vertexPosition + vertexNormal * _Expansion * 10.0, 1.0);
        }
        """;

    /// <summary>
    /// Writes solid white whatever the texture holds, because the accumulate pass reads the red
    /// channel as its mask: 1 where an outlined renderer was drawn.
    /// </summary>
    private const string AuraStencilFragment = """
        #version 330
        in vec2 uv;
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Keeps the larger of the faded last aura and the current mask, so the outline stays at full
    /// strength while its trail dies away. At 0.59 a value left behind runs 1, 0.59, 0.35, 0.21; a
    /// factor of 1 or more would stop it fading. A flow texel of 0.5 means no sideways shift, and
    /// the constant negative offset in v makes the trail drift towards higher v. _SampledRegion
    /// maps the aura's uv to the stencil's: xy scales, zw offsets.
    /// </summary>
    private const string AuraAccumulateFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D _MainTex;
        uniform sampler2D _StencilTex;
        uniform sampler2D _FlowTex;
        uniform vec4 _FlowTexST;
        uniform vec4 _MoveSpeed;
        uniform float _FlowAmount;
        uniform float _AccumulateLerpAmount;
        uniform vec4 _SampledRegion;
        uniform vec4 _Time;
        out vec4 finalColor;
        void main()
        {
            vec2 flowUv = uv * _FlowTexST.xy + _FlowTexST.zw + _MoveSpeed.xy * _Time.y;
            vec2 flow = (texture(_FlowTex, flowUv).rg - 0.5) * _FlowAmount;
            vec4 last = texture(_MainTex, uv + flow + vec2(0.0, -_FlowAmount * 0.5));
            vec2 screen = _SampledRegion.zw + uv * _SampledRegion.xy;
            float s = texture(_StencilTex, screen).r;
            float a = max(last.a * _AccumulateLerpAmount, s);
            finalColor = vec4(vec3(a), a);
        }
        """;

    /// <summary>
    /// The accumulated strength picks the colour and also scales the alpha, so an empty aura is
    /// fully transparent whichever colours are set. With the default colours a strength of 0.5
    /// gives a mixed alpha of 0.5 and a final alpha of 0.25.
    /// </summary>
    private const string AuraFinalFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D _MainTex;
        uniform vec4 _FinalColor1;
        uniform vec4 _FinalColor2;
        out vec4 finalColor;
        void main()
        {
            float a = texture(_MainTex, uv).a;
            vec4 c = mix(_FinalColor2, _FinalColor1, a);
            finalColor = vec4(c.rgb, c.a * a);
        }
        """;

    /// <summary>
    /// Enters the shaders one by one; PresentationShaders.Install calls it, and may do so again for
    /// the same registry. Defaults belong to the shader and must use the exact uniform names of its
    /// fragment.
    /// </summary>
    internal static void Register(ShaderRegistry registry)
    {
        var mesh = ShaderUniforms.MeshVertex;
        // White is neutral in the product of texture and _Color, so a material without its own
        // tint shows the texture's colours.
        var white = Shader.Colour("_Color", Color.White);
        registry.Register(new Shader(RimLit, [new ShaderPass(mesh, RimFragment)], Shader.GeometryQueue, BuiltinShaders.Defaults(white, Shader.Colour("_RimColor", new Color(0.4f, 0.8f, 1f)))));
        // Culling is off because the burnt holes open a view onto the back faces, which would
        // otherwise be missing.
        registry.Register(new Shader(Dissolve, [new ShaderPass(mesh, DissolveFragment, cull: CullMode.Off)], Shader.GeometryQueue, BuiltinShaders.Defaults(white, Shader.Colour("_EdgeColor", new Color(1f, 0.5f, 0.1f)))));
        // Back faces are culled so that the far side of the mesh does not blend through the near
        // side.
        registry.Register(new Shader(FadeColor, [new ShaderPass(mesh, FadeFragment, PassBlend.Alpha, CullMode.Back, true, false)], 3000, BuiltinShaders.Defaults(white, Shader.Colour("_OutlineColor", new Color(1, 1, 1, 0)))));
        registry.Register(new Shader(UIShadow.TransparentShader, [new ShaderPass(mesh, TransparentFragment, PassBlend.Alpha, CullMode.Off, true, false)], 3000, BuiltinShaders.Defaults(Shader.Float("_Alpha", 0.5f))));
        registry.Register(new Shader(UIShadow.Transparent2Shader, [new ShaderPass(mesh, Transparent2Fragment, PassBlend.Alpha, CullMode.Off, true, false)], 3000, BuiltinShaders.Defaults(Shader.Colour("_MainColor", new Color(0.2f, 0.2f, 0.2f, 0.5f)))));
        // With these ranges an upward normal (height 1) takes only the sky colour and a downward
        // one (height 0) only the ground colour. A horizontal normal (0.5) lies below the sky
        // range and gets about 0.28 ground and 0.72 equator. EnvironmentLighting starts with the
        // same ranges, so change both together.
        registry.Register(new Shader(TATools.SHPropertyName.TargetShader, [new ShaderPass(mesh, ShFragment)], Shader.GeometryQueue, BuiltinShaders.Defaults(
            white,
            Shader.Vector(TATools.SHPropertyName.Sky_Range, new Vector4(0.64f, 1f, 0, 0)),
            Shader.Vector(TATools.SHPropertyName.Equator_Range, new Vector4(0f, 1f, 0, 0)),
            Shader.Vector(TATools.SHPropertyName.Gorund_Range, new Vector4(0f, 0.77f, 0, 0)))));
        // Additive blending lets overlapping beams brighten each other.
        // SimpleBeamLight.SetAsDefaultConfig writes the same values into its material, so a change
        // here has to be repeated there.
        registry.Register(new Shader(TATools.SimpleBeamLight.BeamShader, [new ShaderPass(mesh, BeamFragment, PassBlend.Additive, CullMode.Off, true, false)], 3000, BuiltinShaders.Defaults(
            Shader.Colour("_Color", new Color(1f, 0.9f, 0.24f, 1f)),
            Shader.Float("_Intensity", 1f),
            Shader.Float("_RimPower", 4.77f),
            Shader.Float("_ConeLength", 20f),
            Shader.Float("_GradHeight", 1f),
            Shader.Float("_GradPower", 0.3f),
            Shader.Float("_TexPower", 1f))));
        // The order of the passes is their index, so a new pass must not be put between them. The
        // stencil pass brings its own vertex stage, which multiplies _Expansion by 10: the default
        // 0.01 pushes vertices out by 0.1 times their normal.
        registry.Register(new Shader(
            ActorAuraEffect.AuraShader,
            [
                new ShaderPass(AuraStencilVertex, AuraStencilFragment, PassBlend.Off, CullMode.Off, false, false),
                ShaderPass.Fullscreen(AuraAccumulateFragment),
                ShaderPass.Fullscreen(BuiltinShaders.CopyFragment),
            ],
            Shader.GeometryQueue,
            BuiltinShaders.Defaults(Shader.Float("_Expansion", 0.01f), Shader.Float("_AccumulateLerpAmount", 0.59f), Shader.Vector("_FlowTexST", new Vector4(1, 1, 0, 0)))));
        // A shader of its own, because the finished aura is drawn on a mesh and alpha-blended over
        // the scene, while the accumulate and copy passes above are full-screen.
        registry.Register(new Shader(
            ActorAuraEffect.AuraFinalShader,
            [new ShaderPass(mesh, AuraFinalFragment, PassBlend.Alpha, CullMode.Off, true, false)],
            3000,
            BuiltinShaders.Defaults(Shader.Colour("_FinalColor1", new Color(1f, 0.8f, 0.2f, 1f)), Shader.Colour("_FinalColor2", new Color(1f, 0.2f, 0f, 0f)))));
    }
}
