namespace Engine;

/// <summary>
/// Registers a <see cref="PostEffectSettings"/> class with the post-processing stack: the renderer type that draws it,
/// where it runs, its menu name, and whether editor scene views show it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PostEffectAttribute : Attribute
{
    public PostEffectAttribute(Type renderer, PostEffectEvent eventType, string menuItem, bool allowInSceneView = true)
    {
        Renderer = renderer;
        EventType = eventType;
        MenuItem = menuItem;
        AllowInSceneView = allowInSceneView;
    }

    public Type Renderer { get; }

    public PostEffectEvent EventType { get; }

    public string MenuItem { get; }

    public bool AllowInSceneView { get; }
}
