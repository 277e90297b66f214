using System.Globalization;

/// <summary>Dotted version texts compared part by part as integers.</summary>
public static class VersionCompare
{
    private const char separator = '.';

    /// <summary>
    /// 1 when <paramref name="v1"/> is greater, −1 when smaller, 0 when equal. A part that does not parse counts 0,
    /// and so does a missing part: "1.2" is below "1.2.7" and equals "1.2.0". An empty text is below any other.
    /// </summary>
    public static int CompareVersion(string? v1, string? v2)
    {
        var empty1 = string.IsNullOrEmpty(v1);
        var empty2 = string.IsNullOrEmpty(v2);
        if (empty1 || empty2)
        {
            return empty1 == empty2 ? 0 : empty1 ? -1 : 1;
        }

        var parts1 = v1!.Split(separator);
        var parts2 = v2!.Split(separator);
        var count = Math.Max(parts1.Length, parts2.Length);
        for (var i = 0; i < count; i++)
        {
            var a = i < parts1.Length ? Part(parts1[i]) : 0;
            var b = i < parts2.Length ? Part(parts2[i]) : 0;
            if (a != b)
            {
                return a > b ? 1 : -1;
            }
        }

        return 0;
    }

    /// <summary>The sum of the parts that parse as integers ("1.2.3" gives 6); 0 for an empty text.</summary>
    public static int ConvertToIntVersion(string? ver)
    {
        if (string.IsNullOrEmpty(ver))
        {
            return 0;
        }

        var sum = 0;
        foreach (var part in ver.Split(separator))
        {
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            {
                sum = unchecked(sum + value);
            }
        }

        return sum;
    }

    private static int Part(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
