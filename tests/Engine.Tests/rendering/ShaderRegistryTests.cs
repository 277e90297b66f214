/*
 * Checks shader lookup by name, the building of variant keys and sources from keywords, and how a
 * material resolves and copies its values. The variant tests call static functions of
 * ShaderRegistry with plain strings, while the others use the registry of the session started for
 * each test.
 */
namespace Engine.Tests.Rendering;

public sealed class ShaderRegistryTests : IDisposable
{
    private readonly HeadlessSession session = HeadlessSession.Start();

    public void Dispose() => session.Dispose();

    [Fact]
    public void Find_gives_the_latest_shader_of_a_name_and_null_for_unknown_names()
    {
        var registry = RenderSystem.Current.Shaders;
        Assert.NotNull(Shader.Find(BuiltinShaders.Lit));
        var a = new Shader("Test/A", [ShaderPass.Fullscreen("a")]);
        var b = new Shader("Test/A", [ShaderPass.Fullscreen("b"), ShaderPass.Fullscreen("c")]);
        registry.Register(a);
        // The later registration wins the name; two passes instead of one confirm that b is found.
        registry.Register(b);
        Assert.Same(b, Shader.Find("Test/A"));
        Assert.Equal(2, Shader.Find("Test/A")!.PassCount);
        Assert.Null(Shader.Find("Test/Missing"));
        Assert.Null(registry.Find(null));
    }

    /// <summary>
    /// The order comes from the shader's declaration, not from the enabled set: B and A give "A B".
    /// C is not declared and drops out, so C and B give "B".
    /// </summary>
    [Theory]
    [InlineData(new[] { "B", "A" }, "A B")]
    [InlineData(new[] { "C" }, "")]
    [InlineData(new[] { "C", "B" }, "B")]
    [InlineData(new string[0], "")]
    public void Variant_key_holds_the_declared_keywords_in_declared_order(string[] enabled, string key)
    {
        var shader = new Shader("Test/K", [ShaderPass.Fullscreen("x")], keywords: ["A", "B"]);
        Assert.Equal(key, ShaderRegistry.VariantKey(shader, new HashSet<string>(enabled)));
    }

    /// <summary>
    /// GLSL wants the version line first, so the defines follow it, or open the source when there
    /// is none. A version line without a line break gets one before the first define.
    /// </summary>
    [Theory]
    [InlineData("#version 330\nvoid main(){}", "A B", "#version 330\n#define A\n#define B\nvoid main(){}")]
    [InlineData("void main(){}", "A", "#define A\nvoid main(){}")]
    [InlineData("#version 330", "A", "#version 330\n#define A\n")]
    [InlineData("#version 330\nx", "", "#version 330\nx")]
    public void Variant_source_puts_one_define_per_keyword_after_the_version_line(string source, string key, string expected) =>
        Assert.Equal(expected, ShaderRegistry.VariantSource(source, key));

    [Fact]
    public void Material_reads_its_values_then_the_shader_defaults_and_copies_keywords_too()
    {
        var shader = new Shader("Test/D", [ShaderPass.Fullscreen("x")], defaults: BuiltinShaders.Defaults(Shader.Float("_F", 2f)), keywords: ["K"]);
        var m = new Material(shader);
        Assert.Equal(2f, m.GetFloat("_F"));
        // With neither a set value nor a shader default, a colour reads as white.
        Assert.Equal(Color.White, m.GetColor("_Missing"));
        m.SetFloat("_F", 3f);
        m.EnableKeyword("K");
        // Scale and offset share one vector, scale in X and Y, offset in Z and W, so setting the
        // offset must leave the scale of 2 and 3 alone.
        m.SetTextureScale("_MainTex", new(2, 3));
        m.MainTextureOffset = new(0.5f, 0.25f);
        Assert.Equal(new System.Numerics.Vector4(2, 3, 0.5f, 0.25f), m.GetVector("_MainTex_ST"));

        var other = new Material(Shader.Find(BuiltinShaders.Unlit)!);
        other.SetFloat("_Other", 1f);
        // The copy replaces the old values instead of merging, so _Other disappears, but the
        // target keeps its own shader.
        other.CopyPropertiesFrom(m);
        Assert.Equal(3f, other.GetFloat("_F"));
        Assert.False(other.HasProperty("_Other"));
        Assert.True(other.IsKeywordEnabled("K"));
        Assert.Equal(BuiltinShaders.Unlit, other.Shader.Name);
        Assert.Throws<ArgumentException>(() => m.SetTexture("_MainTex", "not a texture"));
    }
}
