namespace Engine;

/// <summary>
/// The property sheets of one post layer, one per shader. A sheet asked for in a new effect render starts empty, so
/// one effect never sees what another set on the same shader.
/// </summary>
public sealed class PropertySheetFactory
{
    private readonly Dictionary<Shader, PropertySheet> sheets = new();
    private int generation;

    /// <summary>The sheet of a shader, emptied if this effect render has not asked for it yet.</summary>
    public PropertySheet Get(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        if (!sheets.TryGetValue(shader, out var sheet))
        {
            sheet = new PropertySheet(shader);
            sheets[shader] = sheet;
        }

        if (sheet.Generation != generation)
        {
            sheet.Properties.ClearValues();
            sheet.Generation = generation;
        }

        return sheet;
    }

    /// <summary>Starts a new effect render.</summary>
    internal void NextRender() => generation++;

    internal void Release()
    {
        foreach (var s in sheets.Values)
        {
            s.Properties.Destroy();
        }

        sheets.Clear();
    }
}
