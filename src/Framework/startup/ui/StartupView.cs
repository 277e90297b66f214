using Engine;

namespace Base.StartUp;

/// <summary>
/// What the three default prompt views share: a scene object of their own on the layer "UI", one component of a UI
/// package shown full-screen through a <see cref="UiPanel"/> at a sorting order, its resources loaded through the
/// resource side and given back when the object is destroyed. Main thread only.
/// </summary>
public abstract class StartupView : Component
{
    internal const string LayerName = "UI";

    private UiPanel? panel;

    private protected StartupView(string packageName, string componentName, int sortingOrder)
    {
        Resources = new ViewResources(packageName);
        ComponentName = componentName;
        SortingOrder = sortingOrder;
    }

    /// <summary>The shown component, once <see cref="BuildWindow"/> made it; null before, or when its package or component is missing.</summary>
    public UiComponent? Window { get; private set; }

    /// <summary>True once the view was built.</summary>
    public bool IsBuilt { get; private set; }

    internal ViewResources Resources { get; }

    internal string ComponentName { get; }

    internal int SortingOrder { get; }

    /// <summary>Destroys the view's object at once; its resources go back and its package is removed.</summary>
    public void Dispose() => SceneObject.DestroyNow(SceneObject);

    /// <summary>Makes a view of the type on a new object of that name on the layer "UI".</summary>
    private protected static T Create<T>(string objectName)
        where T : StartupView, new()
    {
        var owner = new SceneObject(objectName) { Layer = Layers.NameToLayer(LayerName) };
        return owner.AddComponent<T>();
    }

    /// <summary>Sets an object's text; nothing for a missing object.</summary>
    private protected static void SetText(UiObject? target, string? text)
    {
        if (target != null)
        {
            target.Text = text ?? string.Empty;
        }
    }

    /// <summary>Shows or hides an object; nothing for a missing object.</summary>
    private protected static void SetVisible(UiObject? target, bool visible)
    {
        if (target != null)
        {
            target.Visible = visible;
        }
    }

    /// <summary>Runs the action on the object's clicks; nothing for a missing object.</summary>
    private protected static void OnClick(UiObject? target, Action<UiEventContext> action)
    {
        if (target != null)
        {
            target.Click += action;
        }
    }

    /// <summary>Builds the view once: adds the package, shows the component and, when it is there, lets the view find its children.</summary>
    private protected void Build()
    {
        if (!IsBuilt && BuildWindow())
        {
            OnWindowBuilt();
        }
    }

    /// <summary>Called once, when the window was made: the view finds its children and sets itself up.</summary>
    private protected abstract void OnWindowBuilt();

    /// <summary>Adds the package and shows the component; false (logged by the toolkit) when it cannot be shown.</summary>
    private bool BuildWindow()
    {
        IsBuilt = true;
        if (!Resources.AddPackage())
        {
            return false;
        }

        panel = SceneObject.AddComponent<UiPanel>();
        panel.PackageName = Resources.PackageName;
        panel.ComponentName = ComponentName;
        panel.FitScreen = UiFitScreen.FitSize;
        panel.SortingOrder = SortingOrder;
        panel.CreateUi();
        Window = panel.Ui;
        return Window != null;
    }

    /// <summary>The window's child of that name as the kind asked for, or null.</summary>
    private protected T? Child<T>(string name)
        where T : UiObject => Window?.GetChild(name) as T;

    protected override void OnDestroyed() => Resources.Release();
}
