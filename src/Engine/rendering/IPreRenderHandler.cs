namespace Engine;

/// <summary>A component on a camera's object called just before the camera draws the scene.</summary>
public interface IPreRenderHandler
{
    void OnPreRender(Camera camera);
}
