namespace Engine;

/// <summary>
/// Sits on the output camera: after every frame's updates it takes the live <see cref="VirtualCamera"/> (highest
/// priority, the last enabled among equals), puts the camera at its world pose and field of view, and lets its
/// registered extensions apply themselves. With no live virtual camera the output camera is left as it is. Main
/// thread only.
/// </summary>
[TemplateComponent("CameraBrain")]
public sealed class CameraBrain : Component
{
    /// <summary>The virtual camera applied last, or null.</summary>
    public VirtualCamera? Live { get; private set; }

    /// <summary>The virtual camera that is live now, or null.</summary>
    public static VirtualCamera? FindLive()
    {
        VirtualCamera? best = null;
        foreach (var v in RenderSystem.Current.VirtualCameras)
        {
            if (v.IsActiveAndEnabled && (best == null || v.Priority >= best.Priority))
            {
                best = v;
            }
        }

        return best;
    }

    /// <summary>Applies the live virtual camera now.</summary>
    public void Apply()
    {
        var output = GetComponent<Camera>();
        var live = FindLive();
        Live = live;
        if (output == null || live == null)
        {
            return;
        }

        Transform.Position = live.Transform.Position;
        Transform.Rotation = live.Transform.Rotation;
        output.FieldOfView = live.FieldOfView;
        foreach (var e in live.Extensions)
        {
            if (e && e.IsEnabled)
            {
                try
                {
                    e.ApplyTo(output);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
        }
    }

    protected internal override void OnLateFrame() => Apply();
}
