namespace Engine;

/// <summary>
/// Draws one post effect. Each camera's <see cref="PostLayer"/> makes its own instance of each renderer, calls
/// <see cref="Init"/> once, then <see cref="Render"/> for every frame the effect is on. Main thread only.
/// </summary>
public abstract class PostEffectRenderer
{
    /// <summary>The settings in force for this render.</summary>
    public PostEffectSettings? BaseSettings { get; internal set; }

    /// <summary>Called once before the first render (find shaders here).</summary>
    public virtual void Init()
    {
    }

    /// <summary>Draws the effect from the context's source into its destination through the context's command buffer.</summary>
    public abstract void Render(PostRenderContext context);

    /// <summary>Called when the layer is destroyed.</summary>
    public virtual void Release()
    {
    }
}

/// <summary>A renderer for one settings type.</summary>
public abstract class PostEffectRenderer<T> : PostEffectRenderer
    where T : PostEffectSettings
{
    /// <summary>The settings in force for this render.</summary>
    public T Settings => (T)BaseSettings!;
}
