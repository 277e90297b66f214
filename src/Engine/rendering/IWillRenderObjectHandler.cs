namespace Engine;

/// <summary>A component on a renderer's object that wants to hear, for each camera, that the renderer is about to be drawn.</summary>
public interface IWillRenderObjectHandler
{
    /// <summary>Called on the main thread for each camera that will draw the object this frame, before it does.</summary>
    void OnWillRenderObject(Camera camera);
}
