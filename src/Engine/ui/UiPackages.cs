namespace Engine;

/// <summary>The UI packages a host has added, by name, and the extension classes registered for their components. Main thread only.</summary>
public sealed class UiPackages
{
    private readonly Dictionary<string, UiPackage> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<UiObject>> extensions = new(StringComparer.Ordinal);

    /// <summary>The names of the added packages.</summary>
    public IReadOnlyCollection<string> Names => byName.Keys;

    /// <summary>
    /// Adds a package by name: the loader is asked for the description (a <see cref="UiPackageAsset"/>, or a
    /// <see cref="TextAsset"/> holding its JSON). A package already added is returned as it is. Null, with a logged
    /// error, when the loader has no description or it does not read.
    /// </summary>
    public UiPackage? Add(string name, UiResourceLoader loader)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(loader);
        if (byName.TryGetValue(name, out var known))
        {
            return known;
        }

        var resource = UiPackage.Ask(loader, name, string.Empty, typeof(UiPackageAsset), null);
        UiPackageAsset? asset;
        try
        {
            asset = resource switch
            {
                UiPackageAsset a => a,
                TextAsset t => UiPackageAsset.Parse(t.Data, name),
                _ => null,
            };
        }
        catch (BundleFormatException ex)
        {
            EngineLog.Error("UI package \"" + name + "\" does not read: " + ex.Message);
            return null;
        }

        if (asset == null)
        {
            EngineLog.Error("UI package \"" + name + "\" not found by its loader");
            return null;
        }

        if (asset.PackageName != name)
        {
            EngineLog.Error("UI package \"" + name + "\" was asked for, but the loader gave package \"" + asset.PackageName + "\"");
            return null;
        }

        return Add(asset, loader);
    }

    /// <summary>Adds a package from its description; the loader (may be null) serves its pictures. A package of that name already added is returned.</summary>
    public UiPackage Add(UiPackageAsset asset, UiResourceLoader? loader)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (byName.TryGetValue(asset.PackageName, out var known))
        {
            return known;
        }

        var package = new UiPackage(this, asset, loader);
        byName[asset.PackageName] = package;
        return package;
    }

    /// <summary>Removes a package and lets go of its resources; objects made from it stay as they are. False when none of that name is added.</summary>
    public bool Remove(string name)
    {
        if (name == null || !byName.Remove(name, out var package))
        {
            return false;
        }

        package.Release();
        return true;
    }

    /// <summary>Removes every package.</summary>
    public void RemoveAll()
    {
        foreach (var package in byName.Values)
        {
            package.Release();
        }

        byName.Clear();
    }

    /// <summary>The added package of this name, or null.</summary>
    public UiPackage? Get(string name) => name != null && byName.TryGetValue(name, out var p) ? p : null;

    /// <summary>True when a package of this name is added.</summary>
    public bool IsLoaded(string name) => Get(name) != null;

    /// <summary>Makes a component of an added package; null (logged) when there is no such package or component.</summary>
    public UiObject? CreateObject(string packageName, string componentName)
    {
        var package = Get(packageName);
        if (package == null)
        {
            EngineLog.Error("UI package \"" + packageName + "\" is not added");
            return null;
        }

        return package.CreateObject(componentName);
    }

    /// <summary>
    /// Makes objects of a class of the caller's for one package component, so a class derived from a UI kind stands
    /// in for it wherever it is made; null removes the registration.
    /// </summary>
    public void SetExtension(string packageName, string componentName, Func<UiObject>? factory)
    {
        var key = packageName + "/" + componentName;
        if (factory == null)
        {
            extensions.Remove(key);
        }
        else
        {
            extensions[key] = factory;
        }
    }

    internal Func<UiObject>? Extension(string packageName, string componentName) =>
        extensions.TryGetValue(packageName + "/" + componentName, out var f) ? f : null;
}
