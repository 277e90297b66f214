namespace Engine;

/// <summary>
/// The UI stage's orthographic camera: after every frame's updates it checks the screen size and, when it changed,
/// fits its camera to it (half the stage's height as orthographic size, centred on the stage) and then raises
/// <see cref="Resized"/>, for views that frame the stage with another camera. Main thread only.
/// </summary>
[TemplateComponent("StageCamera")]
public sealed class StageCamera : Component
{
    private int width;
    private int height;

    /// <summary>The stage's height in world units.</summary>
    public float StageHeight { get; set; } = 10f;

    /// <summary>Raised after the camera fitted itself to a new screen size.</summary>
    public event Action? Resized;

    /// <summary>The camera on this object, or null.</summary>
    public Camera? Camera => GetComponent<Camera>();

    protected internal override void OnLateFrame()
    {
        var w = Platform.ScreenWidth;
        var h = Platform.ScreenHeight;
        if (w == width && h == height)
        {
            return;
        }

        width = w;
        height = h;
        if (Camera is { } camera)
        {
            camera.Orthographic = true;
            camera.OrthographicSize = StageHeight / 2f;
        }

        try
        {
            Resized?.Invoke();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}
