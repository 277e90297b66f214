namespace Engine.Interpreter;

/// <summary>
/// Lets script types derive from one host class or implement host interfaces: it names the host base and makes
/// adaptor objects, host subclasses that hold a script instance and forward the base's virtuals to it.
/// </summary>
public abstract class CrossBindingAdaptor
{
    /// <summary>The host class or interface script types may derive from through this adaptor.</summary>
    public abstract Type HostBaseType { get; }

    /// <summary>Several host interfaces served at once; by default only <see cref="HostBaseType"/>.</summary>
    public virtual Type[] HostBaseTypes => [HostBaseType];

    /// <summary>The class of the adaptor objects.</summary>
    public abstract Type AdaptorObjectType { get; }

    /// <summary>Makes the adaptor object for a script instance of the given domain.</summary>
    public abstract object CreateAdaptorObject(ScriptDomain domain, ScriptObject instance);
}
