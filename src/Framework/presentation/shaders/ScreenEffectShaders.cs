using Engine;

/// <summary>The GLSL of the screen effects' shaders, under the names the effects look up.</summary>
internal static class ScreenEffectShaders
{
    // Samples along the line to the centre; with the split keyword the red and blue channels are taken a little
    // before and after, which fringes the blur.
    private const string MotionBlurFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D _MainTex;
        uniform float _Power;
        uniform vec4 _Center;
        uniform float _Size;
        uniform float _SamplerCount;
        uniform float _SplitChannel;
        out vec4 finalColor;
        void main()
        {
            vec2 dir = (_Center.xy - uv) * _Size * _Power;
            int n = int(clamp(_SamplerCount, 1.0, 32.0));
            vec4 sum = vec4(0.0);
            for (int i = 0; i < n; i++)
            {
                vec2 at = uv + dir * float(i);
        #ifdef _SPLIT_COLOR_CHANNEL_ON
                vec2 split = dir * _SplitChannel;
                sum += vec4(texture(_MainTex, at - split).r, texture(_MainTex, at).g, texture(_MainTex, at + split).b, texture(_MainTex, at).a);
        #else
                sum += texture(_MainTex, at);
        #endif
            }
            finalColor = sum / float(n);
        }
        """;

    // Drawn on the effect mesh: the noise scrolls by "_Speed", the mask shapes it, the smoke map thins it.
    private const string NoiseFragment = ShaderUniforms.MeshFragmentHeader + """
        uniform sampler2D _NosieMap;
        uniform sampler2D _MaskMap;
        uniform sampler2D _SmookMap;
        uniform float _Speed;
        uniform float _Power;
        uniform vec4 _BlendColor;
        uniform vec4 _Time;
        void main()
        {
            vec2 flow = vec2(0.0, _Time.y * _Speed);
            float n = texture(_NosieMap, uv + flow).r * texture(_SmookMap, uv - flow * 0.5).r;
            float m = texture(_MaskMap, uv).r;
            finalColor = vec4(_BlendColor.rgb, _BlendColor.a * n * m * _Power);
        }
        """;

    // Keeps a circle of radius "_Value" (in screen heights) around the centre, with a soft edge of "_Value2"; black outside.
    private const string CircleFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D _MainTex;
        uniform float _Value;
        uniform float _Value2;
        uniform vec4 _ScreenSize;
        out vec4 finalColor;
        void main()
        {
            vec2 p = (uv - 0.5) * vec2(_ScreenSize.x / max(_ScreenSize.y, 1.0), 1.0);
            float d = length(p);
            float keep = 1.0 - smoothstep(_Value - _Value2, _Value, d);
            vec4 c = texture(_MainTex, uv);
            finalColor = vec4(c.rgb * keep, c.a);
        }
        """;

    internal static void Register(ShaderRegistry registry)
    {
        registry.Register(new Shader(
            TATools.MotionBlur.Shader,
            [ShaderPass.Fullscreen(MotionBlurFragment)],
            Shader.GeometryQueue,
            BuiltinShaders.Defaults(Shader.Float("_Power", 1f), Shader.Float("_Size", 0.01f), Shader.Float("_SamplerCount", 4f), Shader.Float("_SplitChannel", 1f)),
            [TATools.MotionBlur.SplitKeyword]));
        registry.Register(new Shader(
            TATools.ScreenNosie.Shader,
            [new ShaderPass(ShaderUniforms.MeshVertex, NoiseFragment, PassBlend.Alpha, CullMode.Off, false, false)],
            Shader.TransparentQueue + 500,
            BuiltinShaders.Defaults(Shader.Float("_Power", 1f), Shader.Float("_Speed", 0.1f), Shader.Colour("_BlendColor", Color.White))));
        registry.Register(new Shader(
            WideScreenCircleFilter.Shader,
            [ShaderPass.Fullscreen(CircleFragment)],
            Shader.GeometryQueue,
            BuiltinShaders.Defaults(Shader.Float("_Value", 0.555f), Shader.Float("_Value2", 0.05f))));
    }
}
