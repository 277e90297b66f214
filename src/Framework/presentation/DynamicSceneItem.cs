using Engine;

namespace Base.Resource;

/// <summary>A scene part shown while the viewer is near: its resource, its box, and whether it is loaded and showing.</summary>
public sealed class DynamicSceneItem
{
    public bool loaded;
    public bool showing;
    public SceneObject? obj;
    public Bounds bounds;
    public string resName = string.Empty;
}
