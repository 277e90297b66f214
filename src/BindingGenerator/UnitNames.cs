using System.Text;

namespace BindingGenerator;

/// <summary>Names of generated units: the entry's type text made into an identifier, with "_Binding" after it.</summary>
public static class UnitNames
{
    /// <summary>"OneParam&lt;int&gt;" gives "OneParam_int_Binding"; "Base.Debuger" gives "Base_Debuger_Binding".</summary>
    public static string For(string entry)
    {
        var sb = new StringBuilder(entry.Length + 8);
        var lastUnderscore = false;
        foreach (var c in entry)
        {
            if (char.IsLetterOrDigit(c))
            {
                sb.Append(c);
                lastUnderscore = false;
            }
            else if (!lastUnderscore && sb.Length > 0)
            {
                sb.Append('_');
                lastUnderscore = true;
            }
        }
        if (lastUnderscore) sb.Length--;
        return sb.Append("_Binding").ToString();
    }
}
