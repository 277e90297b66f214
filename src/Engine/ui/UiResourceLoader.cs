namespace Engine;

/// <summary>
/// Gives a UI package what it asks for by name: its own description (type <see cref="UiPackageAsset"/>, extension
/// "") and the pictures its images and loaders name (type <see cref="Texture"/>, extension ".png"). Returns null
/// when there is no such resource, and tells how the package should let go of it when the package is removed.
/// </summary>
public delegate object? UiResourceLoader(string name, string extension, Type type, out UiDestroyMethod destroyMethod);

/// <summary>What removing a package does with a resource its loader gave it.</summary>
public enum UiDestroyMethod
{
    /// <summary>The resource is destroyed with the package.</summary>
    Destroy,

    /// <summary>The resource belongs to the loader, which gives it back itself.</summary>
    None,
}
