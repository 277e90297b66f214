namespace Engine;

/// <summary>A component on a camera's object called before the camera picks what to draw.</summary>
public interface IPreCullHandler
{
    void OnPreCull(Camera camera);
}

/// <summary>A component on a camera's object called just before the camera draws the scene.</summary>
public interface IPreRenderHandler
{
    void OnPreRender(Camera camera);
}

/// <summary>A component on a camera's object called after the camera drew the scene, before its post effects.</summary>
public interface IPostRenderHandler
{
    void OnPostRender(Camera camera);
}

/// <summary>
/// An image effect on a camera's object: reads the camera's picture from <c>source</c> and writes the processed one into
/// <c>destination</c>. Image effects run in component order, each reading what the one before wrote.
/// </summary>
public interface IRenderImageHandler
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}

/// <summary>
/// The post-processing layer of a camera: runs before its image effects. Returns false to leave the picture as it is
/// (then <c>destination</c> is not used).
/// </summary>
public interface IPostStack
{
    bool RenderPost(Camera camera, RenderTexture source, RenderTexture destination);
}
