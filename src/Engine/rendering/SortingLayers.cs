namespace Engine;

/// <summary>
/// The named sorting layers of renderers, in drawing order: "Floor" first, then "Default", then those added. A name not
/// in the table sorts as "Default". Main thread only.
/// </summary>
public static class SortingLayers
{
    public const string Floor = "Floor";
    public const string Default = "Default";

    private static readonly List<string> Names = [Floor, Default];

    /// <summary>Adds a layer drawn after all others; a known name keeps its place.</summary>
    public static void Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!Names.Contains(name))
        {
            Names.Add(name);
        }
    }

    /// <summary>The drawing position of a layer; lower draws first.</summary>
    public static int ValueOf(string? name)
    {
        var i = name == null ? -1 : Names.IndexOf(name);
        return i < 0 ? Names.IndexOf(Default) : i;
    }

    internal static void ResetForTests()
    {
        Names.Clear();
        Names.Add(Floor);
        Names.Add(Default);
    }
}
