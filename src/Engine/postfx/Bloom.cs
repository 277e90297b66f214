namespace Engine;

/// <summary>
/// The built-in bloom: the parts of the picture brighter than <see cref="Threshold"/> (with a soft knee) are blurred
/// over a pyramid of halved pictures and added back × <see cref="Intensity"/> × <see cref="Tint"/>, with a dirt
/// texture over the glow.
/// </summary>
[PostEffect(typeof(BloomRenderer), PostEffectEvent.BuiltIn, "Builtin/Bloom")]
public sealed class Bloom : PostEffectSettings
{
    public FloatParameter Intensity { get; } = new(0f);

    public FloatParameter Threshold { get; } = new(1f);

    public FloatParameter SoftKnee { get; } = new(0.5f);

    /// <summary>The brightest a pixel counts for in the glow.</summary>
    public FloatParameter Clamp { get; } = new(65472f);

    /// <summary>How many halvings the glow spreads over (1 to 8; the whole part counts).</summary>
    public FloatParameter Diffusion { get; } = new(6f);

    /// <summary>−1 to 1: below 0 the glow stretches vertically, above 0 horizontally.</summary>
    public FloatParameter AnamorphicRatio { get; } = new(0f);

    /// <summary>Spreads over half as many halvings, for weak devices.</summary>
    public BoolParameter FastMode { get; } = new(false);

    public ColorParameter Tint { get; } = new(Color.White);

    public TextureParameter DirtTexture { get; } = new();

    public FloatParameter DirtIntensity { get; } = new(0f);

    public override bool IsEnabledAndSupported(PostRenderContext context) => Enabled.Value && Intensity.Value > 0f;
}
