namespace Engine;

/// <summary>Names a component type for templates; the type needs a parameterless constructor.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TemplateComponentAttribute(string typeName) : Attribute
{
    /// <summary>The name templates store for the type.</summary>
    public string TypeName { get; } = typeName;
}
