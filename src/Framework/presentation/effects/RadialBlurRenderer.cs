using Engine;

namespace PostFxExtend;

/// <summary>Draws <see cref="RadialBlur"/>, pass 0.</summary>
public sealed class RadialBlurRenderer : PostEffectRenderer<RadialBlur>
{
    private Shader? shader;

    public override void Init() => shader = Shader.Find(PostFxShaderNames.RadialBlur);

    public override void Render(PostRenderContext context)
    {
        if (shader == null)
        {
            return;
        }

        context.Command.BeginSample("RadialBlur");
        var sheet = context.PropertySheets.Get(shader);
        sheet.SetFloat("_IterationNumber", Settings.IterationNumber.Value);
        sheet.SetFloat("_Intensity", Settings.Intensity.Value);
        sheet.SetFloat("_OffsetX", Settings.CenterX.Value + 0.5f);
        sheet.SetFloat("_OffsetY", Settings.CenterY.Value + 0.5f);
        context.BlitFullscreenTriangle(context.Source, context.Destination, sheet, 0);
        context.Command.EndSample("RadialBlur");
    }
}
