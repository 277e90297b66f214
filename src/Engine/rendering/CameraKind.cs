namespace Engine;

/// <summary>What a camera is for: the game's own cameras, an editor scene view, or a preview.</summary>
public enum CameraKind
{
    Game,
    SceneView,
    Preview,
}
