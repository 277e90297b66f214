namespace Engine;

/// <summary>
/// The settings of one post effect in a profile: its override parameters and the enabled flag. Subclasses carry a
/// <see cref="PostEffectAttribute"/> naming their renderer.
/// </summary>
public abstract class PostEffectSettings
{
    /// <summary>Whether the effect runs.</summary>
    public BoolParameter Enabled { get; } = new(true, true);

    /// <summary>Switched off, the settings are kept but the stack ignores them.</summary>
    public bool Active { get; set; } = true;

    /// <summary>Whether the effect should run for this context.</summary>
    public virtual bool IsEnabledAndSupported(PostRenderContext context) => Enabled.Value;
}
