/*
 * Builds the glow in one command buffer that PostLayer executes after Render returns. The source
 * is filtered into levels[0], each further level is drawn from the one before, and the way back up
 * adds every level into the next larger one, so levels[0] ends as the sum that the combine pass
 * lays over the source. The levels array is filled and emptied within a single Render call.
 */
using System.Numerics;

namespace Engine;

/// <summary>Draws <see cref="Bloom"/>: prefilter into half size, halve down the pyramid, add back up, combine with the source.</summary>
public sealed class BloomRenderer : PostEffectRenderer<Bloom>
{
    private const int MaxLevels = 8;
    private readonly RenderTexture?[] levels = new RenderTexture?[MaxLevels];
    private Shader? shader;

    public override void Init() => shader = Shader.Find(BloomShader.Name);

    public override void Render(PostRenderContext context)
    {
        // The copy is still needed without a shader, because the next effect or the camera reads
        // the destination.
        if (shader == null)
        {
            context.Command.Blit(context.Source, context.Destination);
            return;
        }

        var s = Settings;
        var cmd = context.Command;
        cmd.BeginSample("Bloom");
        var sheet = context.PropertySheets.Get(shader);
        // The floor keeps 0.25 / knee finite when threshold or soft knee is 0. Defaults 1 and 0.5
        // give a knee of 0.5 and the vector (1, 0.5, 1, 0.5).
        var knee = Math.Max(s.Threshold.Value * s.SoftKnee.Value, 1e-5f);
        sheet.SetVector("_Threshold", new Vector4(s.Threshold.Value, s.Threshold.Value - knee, knee * 2f, 0.25f / knee));
        sheet.SetFloat("_Clamp", s.Clamp.Value);
        var count = Math.Clamp((int)s.Diffusion.Value, 1, MaxLevels);
        if (s.FastMode.Value)
        {
            count = Math.Max(1, count / 2);
        }

        // The anamorphic ratio halves one axis less at the first level, which stretches the glow along it.
        var ratio = Math.Clamp(s.AnamorphicRatio.Value, -1f, 1f);
        var keepWidth = ratio < 0f ? -ratio : 0f;
        var keepHeight = ratio > 0f ? ratio : 0f;
        int w = context.Width, h = context.Height;
        var made = 0;
        for (var i = 0; i < count; i++)
        {
            w = Math.Max(1, i == 0 ? (int)(w / (2f - keepWidth)) : w / 2);
            h = Math.Max(1, i == 0 ? (int)(h / (2f - keepHeight)) : h / 2);
            levels[i] = context.GetTemporary(w, h);
            made++;
            context.BlitFullscreenTriangle(i == 0 ? context.Source : levels[i - 1], levels[i], sheet, i == 0 ? BloomShader.Prefilter : BloomShader.Down);
            // A 1×1 level cannot shrink further, so made may end below count: a 4×4 source gives
            // 2×2 and 1×1, then stops.
            if (w == 1 && h == 1)
            {
                break;
            }
        }

        // Starts at the second smallest level; with one level the loop is skipped.
        for (var i = made - 2; i >= 0; i--)
        {
            cmd.Blit(levels[i + 1], levels[i], sheet.Properties, BloomShader.Up);
        }

        var tint = s.Tint.Value;
        sheet.SetColor("_Bloom_Color", new Color(tint.R * s.Intensity.Value, tint.G * s.Intensity.Value, tint.B * s.Intensity.Value, 1));
        sheet.SetTexture("_BloomTex", levels[0]);
        sheet.SetTexture("_DirtTex", s.DirtTexture.Value);
        // Zero intensity cancels the dirt term when no texture is set, leaving the plain glow.
        sheet.SetFloat("_DirtIntensity", s.DirtTexture.Value == null ? 0f : s.DirtIntensity.Value);
        context.BlitFullscreenTriangle(context.Source, context.Destination, sheet, BloomShader.Combine);
        cmd.EndSample("Bloom");

        // The layer runs these commands before anything else asks the pool, so the levels can go back now.
        for (var i = 0; i < made; i++)
        {
            context.ReleaseTemporary(levels[i]);
            levels[i] = null;
        }
    }
}
