namespace Engine;

/// <summary>
/// A component that templates can carry: it reads its own authored fields. The component type is made known to
/// templates by <see cref="TemplateComponentAttribute"/> or <see cref="TemplateComponents.Register"/>. Fields are
/// read after the whole copy exists (references resolve into it) and before its creation callbacks run.
/// </summary>
public interface ITemplateFields
{
    /// <summary>Takes one authored field; false for a field name the component does not have (which is logged).</summary>
    bool ReadField(string name, in TemplateValue value);
}
