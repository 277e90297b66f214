namespace Engine;

/// <summary>
/// An object of the scene: a name, a tag, a layer, an active flag, a transform with ordered children, and
/// components. Main thread only. Objects are registered with <see cref="Scene"/> when made.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private int layer;

    /// <summary>Makes an active root object with the given name.</summary>
    public SceneObject(string name = "New Object")
        : this(name, true)
    {
    }

    /// <summary>Makes a root object with its own active flag as given (a template's copy is built inactive).</summary>
    internal SceneObject(string name, bool active)
    {
        Name = name;
        activeSelf = active;
        Transform = new Transform(this);
        Scene.Register(this);
    }

    /// <summary>The object's transform, which also holds its parent and children.</summary>
    public Transform Transform { get; }

    /// <summary>A free tag text.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The layer number, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set => layer = value is >= 0 and < Layers.Count ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>The object's own active flag, whatever its parents.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when the object and all its parents are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed)
            {
                return false;
            }

            for (var t = Transform; t != null; t = t.ParentOrNull)
            {
                if (!t.SceneObject.activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Kept when another scene is loaded (applies to the root of this object).</summary>
    public bool IsKeptAcrossScenes { get; private set; }

    /// <summary>True once destruction at frame end was asked for.</summary>
    internal bool DestroyPending { get; set; }

    /// <summary>The components in order of addition.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Keeps the object (its root) across scene loads.</summary>
    public void KeepAcrossScenes() => Transform.Root.SceneObject.IsKeptAcrossScenes = true;

    /// <summary>Switches the object's own active flag, running enable and disable callbacks of the objects whose effective state changes.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        var parentActive = Transform.ParentOrNull?.SceneObject.ActiveInHierarchy ?? true;
        activeSelf = value;
        if (!parentActive)
        {
            return;
        }

        if (value)
        {
            Scene.Activate(this);
        }
        else
        {
            Scene.Deactivate(this);
        }
    }

    /// <summary>Adds a new component of the type; created and enabled at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a new component of a type that has a parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException(type + " is not a concrete component type", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>The first component assignable to the type (a class or an interface).</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first component assignable to the type.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>All live components assignable to the type.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>The first component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Components of the type on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, includeInactive, list);
        return list;
    }

    /// <summary>Makes a copy of a template's tree under a parent (a root for null); a missing template is refused.</summary>
    public static SceneObject? Instantiate(Template original, Transform? parent = null)
    {
        if (original is null)
        {
            throw new ArgumentNullException(nameof(original), "there is no template to instantiate");
        }

        return original.Instantiate(parent);
    }

    /// <summary>The first live, active object with this name, or null.</summary>
    public static SceneObject? Find(string name) => Scene.Find(name);

    /// <summary>Destroys an object or a component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? target) => Scene.DestroyLater(target);

    /// <summary>Destroys an object or a component now.</summary>
    public static void DestroyNow(EngineObject? target) => Scene.DestroyNow(target);

    internal List<Component> ComponentList => components;

    /// <summary>Sets the own active flag without callbacks (while a copy is built, before anything of it is active).</summary>
    internal void SetActiveSilently(bool value) => activeSelf = value;

    /// <summary>Adds a component made elsewhere (by a template), with the usual callbacks when the object is active.</summary>
    internal Component AddComponentInstance(Component component) => AddComponent(component);

    private Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException("cannot add a component to a destroyed object");
        }

        component.Attach(this);
        components.Add(component);
        Scene.RegisterComponent(component);
        if (ActiveInHierarchy)
        {
            component.RunCreated();
            component.RunEnabledIfActive();
        }

        return component;
    }

    private static void Collect<T>(SceneObject o, bool includeInactive, List<T> list) where T : class
    {
        if (!includeInactive && !o.ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in o.components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        foreach (var child in o.Transform.Children)
        {
            Collect(child.SceneObject, includeInactive, list);
        }
    }
}
