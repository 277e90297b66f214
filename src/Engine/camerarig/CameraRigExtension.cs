namespace Engine;

/// <summary>
/// Something a <see cref="VirtualCamera"/> adds to the output camera while it is live. An extension lives on the
/// virtual camera's object and takes part once registered with <see cref="VirtualCamera.AddExtension"/>.
/// </summary>
public abstract class CameraRigExtension : Component
{
    /// <summary>Called by the brain every frame this extension's camera is live, with the output camera.</summary>
    public virtual void ApplyTo(Camera output)
    {
    }
}
