namespace Engine;

/// <summary>
/// The post-processing layer of a camera: runs before its image effects. Returns false to leave the picture as it is
/// (then <c>destination</c> is not used).
/// </summary>
public interface IPostStack
{
    bool RenderPost(Camera camera, RenderTexture source, RenderTexture destination);
}
