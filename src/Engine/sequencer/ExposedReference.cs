namespace Engine;

/// <summary>
/// A clip field that names an object of the scene instead of holding it: assets are shared, scenes are not, so
/// each player resolves the name through its own table.
/// </summary>
public readonly record struct ExposedReference(string Name)
{
    /// <summary>The object the name stands for through a resolver, as the type asked for, or null.</summary>
    public T? Resolve<T>(IExposedResolver? resolver)
        where T : EngineObject
    {
        if (resolver == null || string.IsNullOrEmpty(Name))
        {
            return null;
        }

        var o = resolver.Resolve(Name);
        return o ? o as T : null;
    }
}
