namespace Engine;

/// <summary>
/// An added UI package: its description and the resource loader it asks for pictures. The static members reach
/// the running host's packages (<see cref="UiStage.Packages"/>). Main thread only.
/// </summary>
public sealed class UiPackage
{
    /// <summary>The extension the loader is told for pictures.</summary>
    public const string PictureExtension = ".png";

    private readonly UiResourceLoader? loader;
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private readonly List<object> owned = new();
    private readonly UiPackages registry;

    internal UiPackage(UiPackages registry, UiPackageAsset asset, UiResourceLoader? loader)
    {
        this.registry = registry;
        Asset = asset;
        this.loader = loader;
    }

    /// <summary>The name the package was added by.</summary>
    public string Name => Asset.PackageName;

    public UiPackageAsset Asset { get; }

    /// <summary>False once the package was removed.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>Adds a package of the running host by name, asking the loader for its description; null (logged) when it cannot.</summary>
    public static UiPackage? AddPackage(string name, UiResourceLoader loader) => UiRoot.Stage.Packages.Add(name, loader);

    /// <summary>Removes a package of the running host; false when none of that name is added.</summary>
    public static bool RemovePackage(string name) => UiRoot.Stage.Packages.Remove(name);

    /// <summary>The added package of this name, or null.</summary>
    public static UiPackage? GetByName(string name) => EngineHost.Current?.Ui.Packages.Get(name);

    /// <summary>Makes a component of an added package; null (logged) when there is no such package or component.</summary>
    public static UiObject? CreateObject(string packageName, string componentName) => UiRoot.Stage.Packages.CreateObject(packageName, componentName);

    /// <summary>Makes one of this package's components; null (logged) when it has none of that name.</summary>
    public UiObject? CreateObject(string componentName)
    {
        var node = Asset.GetComponent(componentName);
        if (node == null)
        {
            EngineLog.Error("UI package \"" + Name + "\" has no component \"" + componentName + "\"");
            return null;
        }

        return UiFactory.BuildComponent(node, this);
    }

    /// <summary>A picture by resource name, asked of the loader once and then kept; null when the loader has none.</summary>
    public Texture? GetTexture(string resourceName)
    {
        ArgumentNullException.ThrowIfNull(resourceName);
        if (textures.TryGetValue(resourceName, out var known))
        {
            return known;
        }

        var resource = Ask(resourceName, PictureExtension, typeof(Texture));
        var texture = resource switch
        {
            Texture t => t,
            Sprite s => s.Texture,
            _ => null,
        };
        if (resource != null && texture == null)
        {
            EngineLog.Error("UI package \"" + Name + "\" asked for picture \"" + resourceName + "\" and got a " + resource.GetType().Name);
        }

        textures[resourceName] = texture;
        return texture;
    }

    /// <summary>Asks the loader for a resource; remembers it when the package must destroy it. A loader that throws is logged.</summary>
    internal object? Ask(string name, string extension, Type type) => Ask(loader, name, extension, type, owned);

    internal static object? Ask(UiResourceLoader? loader, string name, string extension, Type type, List<object>? owned)
    {
        if (loader == null)
        {
            return null;
        }

        try
        {
            var resource = loader(name, extension, type, out var destroy);
            if (resource != null && destroy == UiDestroyMethod.Destroy)
            {
                owned?.Add(resource);
            }

            return resource;
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            return null;
        }
    }

    /// <summary>The factory registered for one of this package's components, or null.</summary>
    internal Func<UiObject>? Extension(string componentName) => registry.Extension(Name, componentName);

    /// <summary>Lets go of the resources: those the loader gave to be destroyed are destroyed.</summary>
    internal void Release()
    {
        IsLoaded = false;
        foreach (var o in owned)
        {
            if (o is Asset a)
            {
                a.Destroy();
            }
        }

        owned.Clear();
        textures.Clear();
    }
}
