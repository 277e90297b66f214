/// <summary>Names of generated binding classes.</summary>
public static class ILScriptNameID
{
    public static Dictionary<string, string> nameMap = new();

    public static int nameIdx = -1;

    /// <summary>The name, "_" and the index in decimal.</summary>
    public static string Rename(string name, int index) => name + "_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
