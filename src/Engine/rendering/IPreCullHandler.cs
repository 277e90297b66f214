namespace Engine;

/// <summary>A component on a camera's object called before the camera picks what to draw.</summary>
public interface IPreCullHandler
{
    void OnPreCull(Camera camera);
}
