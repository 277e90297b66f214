namespace Engine;

/// <summary>A component on a camera's object called after the camera drew the scene, before its post effects.</summary>
public interface IPostRenderHandler
{
    void OnPostRender(Camera camera);
}
