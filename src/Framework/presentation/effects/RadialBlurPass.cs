using Engine;

namespace PostFxExtend;

/// <summary>The one pass of the radial blur shader that the directional, radial and fading blurs all draw.</summary>
internal static class RadialBlurPass
{
    /// <summary>Draws pass 0 inside a sample of the given name; no intensity is set when <paramref name="intensity"/> is null.</summary>
    internal static void Render(PostRenderContext context, Shader? shader, string sample, int iterations, float? intensity, float centerX, float centerY)
    {
        if (shader == null)
        {
            return;
        }

        context.Command.BeginSample(sample);
        var sheet = context.PropertySheets.Get(shader);
        sheet.SetFloat("_IterationNumber", iterations);
        if (intensity is { } i)
        {
            sheet.SetFloat("_Intensity", i);
        }

        sheet.SetFloat("_OffsetX", centerX + 0.5f);
        sheet.SetFloat("_OffsetY", centerY + 0.5f);
        context.BlitFullscreenTriangle(context.Source, context.Destination, sheet, 0);
        context.Command.EndSample(sample);
    }
}
