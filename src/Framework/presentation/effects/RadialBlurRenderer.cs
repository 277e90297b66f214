/*
 * Looks the shader up once in Init and leaves the drawing to the shared RadialBlurPass, passing an
 * intensity where DirectionBlurRenderer passes null.
 */
using Engine;

namespace PostFxExtend;

/// <summary>Draws <see cref="RadialBlur"/>, pass 0.</summary>
public sealed class RadialBlurRenderer : PostEffectRenderer<RadialBlur>
{
    private Shader? shader;

    public override void Init() => shader = Shader.Find(PostFxShaderNames.RadialBlur);

    public override void Render(PostRenderContext context) =>
        RadialBlurPass.Render(context, shader, "RadialBlur", Settings.IterationNumber.Value, Settings.Intensity.Value, Settings.CenterX.Value, Settings.CenterY.Value);
}
