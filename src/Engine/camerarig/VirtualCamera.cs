namespace Engine;

/// <summary>
/// A camera pose the rig's <see cref="CameraBrain"/> can put on the output camera: this object's world position and
/// rotation, <see cref="FieldOfView"/>, and what its extensions add (a post-processing profile). Of the enabled
/// virtual cameras the one of highest <see cref="Priority"/> is live, the one enabled last among equals. Main thread only.
/// </summary>
[TemplateComponent("VirtualCamera")]
public sealed class VirtualCamera : Component, ITemplateFields
{
    private readonly List<CameraRigExtension> extensions = new();

    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    public int Priority { get; set; }

    /// <summary>Vertical field of view in degrees given to the output camera.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The extensions registered with this camera, in order of registering.</summary>
    public IReadOnlyList<CameraRigExtension> Extensions => extensions;

    /// <summary>Registers an extension (once); it then takes part when this camera is live.</summary>
    public void AddExtension(CameraRigExtension extension)
    {
        ArgumentNullException.ThrowIfNull(extension);
        if (!extensions.Contains(extension))
        {
            extensions.Add(extension);
        }
    }

    /// <summary>Removes an extension; false when it was not registered.</summary>
    public bool RemoveExtension(CameraRigExtension extension) => extensions.Remove(extension);

    /// <summary>The first registered live extension of a type, or null.</summary>
    public T? GetExtension<T>() where T : CameraRigExtension
    {
        foreach (var e in extensions)
        {
            if (e is T t && e)
            {
                return t;
            }
        }

        return null;
    }

    protected internal override void OnCreated()
    {
        // Extensions already on the object register themselves, as authored rigs expect.
        foreach (var c in SceneObject.Components)
        {
            if (c is CameraRigExtension e)
            {
                AddExtension(e);
            }
        }
    }

    protected internal override void OnEnabled()
    {
        var list = RenderSystem.Current.VirtualCameras;
        list.Remove(this);
        list.Add(this);
    }

    protected internal override void OnDisabled() => RenderSystem.Current.VirtualCameras.Remove(this);

    protected internal override void OnDestroyed() => extensions.Clear();
}
