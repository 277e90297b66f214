using Base.Resource;
using Engine;

namespace Base.StartUp;

/// <summary>
/// The resources of one default prompt view: the UI toolkit asks for them by name, they are loaded through
/// <see cref="ResManager"/> under the lower-cased name and remembered, and <see cref="Release"/> gives every one back
/// and removes the view's UI package. The toolkit is told not to destroy them: they belong to the resource side. Main thread.
/// </summary>
internal sealed class ViewResources
{
    private readonly List<string> names = new();

    /// <param name="packageName">The UI package the view adds and removes.</param>
    internal ViewResources(string packageName)
    {
        PackageName = packageName;
        Loader = Load;
    }

    /// <summary>The UI package the view shows.</summary>
    internal string PackageName { get; }

    /// <summary>The resource loader given to the UI toolkit with the package.</summary>
    internal UiResourceLoader Loader { get; }

    /// <summary>The names loaded so far, in order (a name asked twice is listed and given back twice).</summary>
    internal IReadOnlyList<string> Names => names;

    /// <summary>Adds the view's package, when it is not added yet.</summary>
    internal bool AddPackage() => UiRoot.Stage.Packages.Add(PackageName, Loader) != null;

    /// <summary>Loads a resource that the view asks for itself (not through the toolkit), remembering its name.</summary>
    internal T? LoadObj<T>(string name)
        where T : EngineObject
    {
        var lower = name.ToLowerInvariant();
        names.Add(lower);
        return ResManager.Singleton.LoadObjSync<T>(lower);
    }

    /// <summary>Gives back every remembered resource, forgets them and removes the package when it is added.</summary>
    internal void Release()
    {
        foreach (var name in names)
        {
            ResManager.Singleton.ReturnObj(name);
        }

        names.Clear();
        var stage = EngineHost.Current?.Ui;
        if (stage != null && stage.Packages.IsLoaded(PackageName))
        {
            stage.Packages.Remove(PackageName);
        }
    }

    private object? Load(string name, string extension, Type type, out UiDestroyMethod destroyMethod)
    {
        destroyMethod = UiDestroyMethod.None;
        var lower = name.ToLowerInvariant();
        names.Add(lower);
        return ResManager.Singleton.LoadObjSync(lower, string.Empty, type);
    }
}
