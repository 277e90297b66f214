using Engine;

/// <summary>Adds the presentation components' shaders to the running renderer's registry. Main thread only.</summary>
public static class PresentationShaders
{
    /// <summary>The lit surface with a rim glow ("_AllPower").</summary>
    public const string RimLit = EffectShaders.RimLit;

    /// <summary>The lit surface that burns away by "_Amount".</summary>
    public const string Dissolve = EffectShaders.Dissolve;

    /// <summary>The see-through surface faded by "_Color"'s alpha.</summary>
    public const string FadeColor = EffectShaders.FadeColor;

    /// <summary>Registers every shader (again, if the renderer already has them).</summary>
    public static void Install() => Install(RenderSystem.Current.Shaders);

    public static void Install(ShaderRegistry registry)
    {
        PostFxExtend.PostFxShaders.Register(registry);
        EffectShaders.Register(registry);
        ScreenEffectShaders.Register(registry);
    }
}
