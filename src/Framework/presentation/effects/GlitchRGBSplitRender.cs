/*
 * Init looks the shader up once; each Render packs the current settings into two vectors on that
 * shader's property sheet and draws source to destination.
 */
using System.Numerics;
using Engine;

namespace PostFxExtend;

/// <summary>Draws <see cref="GlitchRGBSplit"/> with the pass of its split direction.</summary>
public sealed class GlitchRGBSplitRender : PostEffectRenderer<GlitchRGBSplit>
{
    private Shader? shader;

    public override void Init() => shader = Shader.Find(PostFxShaderNames.GlitchRGBSplit);

    public override void Render(PostRenderContext context)
    {
        // Returning before BeginSample keeps the begin and end of the sample paired.
        if (shader == null)
        {
            return;
        }

        var s = Settings;
        context.Command.BeginSample("GlitchRGBSplit");
        var sheet = context.PropertySheets.Get(shader);
        sheet.SetVector("_Params", new Vector4(s.Fading.Value, s.Amount.Value, s.Speed.Value, s.CenterFading.Value));
        sheet.SetVector("_Params2", new Vector4(1f, s.AmountR.Value, s.AmountB.Value, 0f));
        // The enum value selects the pass, so Horizontal_Vertical draws with pass 2.
        context.BlitFullscreenTriangle(context.Source, context.Destination, sheet, (int)s.SplitDirection.Value);
        context.Command.EndSample("GlitchRGBSplit");
    }
}
