namespace Engine;

/// <summary>
/// What the renderer needs from a graphics device: targets, clears, mesh draws and full-screen draws. The desktop
/// backend draws through raylib; <see cref="RecordingRenderDevice"/> records the calls for tests. Main thread only.
/// </summary>
public interface IRenderDevice
{
    /// <summary>Starts drawing a frame on a screen of this size.</summary>
    void BeginFrame(int screenWidth, int screenHeight);

    /// <summary>Ends the frame's drawing; what follows (the interface) draws on the screen.</summary>
    void EndFrame();

    /// <summary>Draws into the texture from here on; null is the screen.</summary>
    void SetTarget(RenderTexture? target);

    void Clear(bool depth, bool color, Color value);

    /// <summary>The camera's view for the mesh draws that follow.</summary>
    void SetView(in ViewState view);

    void DrawMesh(in MeshDraw draw);

    /// <summary>A full-screen draw; it sets its own target.</summary>
    void Blit(in BlitDraw blit);

    void BeginSample(string name);

    void EndSample(string name);

    /// <summary>Frees the device copy of a texture.</summary>
    void Release(RenderTexture texture);
}
