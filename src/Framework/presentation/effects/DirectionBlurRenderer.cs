using Engine;

namespace PostFxExtend;

/// <summary>Draws <see cref="DirectionBlur"/> with the radial blur shader, pass 0.</summary>
public sealed class DirectionBlurRenderer : PostEffectRenderer<DirectionBlur>
{
    private Shader? shader;

    public override void Init() => shader = Shader.Find(PostFxShaderNames.RadialBlur);

    public override void Render(PostRenderContext context) =>
        RadialBlurPass.Render(context, shader, "DirectionBlur", Settings.IterationNumber.Value, null, Settings.CenterX.Value, Settings.CenterY.Value);
}
