using System.Collections.Generic;

namespace BindingGenerator;

/// <summary>
/// The bound types, one C# type name a line, in the order <c>CLRBindings.Initialize</c> registers them. Blank lines
/// and lines starting with '#' are skipped.
/// </summary>
public static class CoverageTable
{
    /// <summary>Reads the entries of a table text in order.</summary>
    public static List<string> Parse(string text)
    {
        var entries = new List<string>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            entries.Add(line);
        }
        return entries;
    }
}
