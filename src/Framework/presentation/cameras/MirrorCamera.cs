using System.Numerics;
using Engine;

/// <summary>Renders its camera mirrored left to right when <see cref="flipHorizontal"/> is set, with culling turned for that camera only.</summary>
public sealed class MirrorCamera : Component, IPreCullHandler, IPreRenderHandler, IPostRenderHandler
{
    public Camera? camera;
    public bool flipHorizontal;

    public void OnPreCull(Camera cam)
    {
        if (camera == null)
        {
            return;
        }

        camera.ResetWorldToCameraMatrix();
        camera.ResetProjectionMatrix();
        camera.ProjectionMatrix = Matrix4x4.CreateScale(flipHorizontal ? -1f : 1f, 1f, 1f) * camera.ProjectionMatrix;
    }

    public void OnPreRender(Camera cam) => RenderSystem.Current.InvertCulling = flipHorizontal;

    public void OnPostRender(Camera cam) => RenderSystem.Current.InvertCulling = false;

    protected override void OnCreated() => camera = GetComponent<Camera>();
}
