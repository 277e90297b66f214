using System.Globalization;

namespace Base;

/// <summary>Helpers on texts: integer lists and values (invariant culture) and directories. Any thread.</summary>
public static class StringExtension
{
    /// <summary>True for a missing or empty text.</summary>
    public static bool IsNullOrEmpty(this string? str) => string.IsNullOrEmpty(str);

    /// <summary>One 32-bit integer per piece between separators; a piece that does not parse gives 0. A missing or empty text gives one 0.</summary>
    public static int[] SplitToIntArray(this string? str, char separator)
    {
        var pieces = (str ?? string.Empty).Split(separator);
        var result = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            result[i] = pieces[i].IntValue();
        }

        return result;
    }

    /// <summary>Splits at the first separator, then each piece into integers at the second.</summary>
    public static int[][] SplitTo2IntArray(this string? str, char first, char second)
    {
        var pieces = (str ?? string.Empty).Split(first);
        var result = new int[pieces.Length][];
        for (var i = 0; i < pieces.Length; i++)
        {
            result[i] = pieces[i].SplitToIntArray(second);
        }

        return result;
    }

    /// <summary>The text as a 32-bit integer (optional surrounding white space and sign); 0 when it is not one.</summary>
    public static int IntValue(this string? str) =>
        int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>The text as a 64-bit integer; 0 when it is not one.</summary>
    public static long LongValue(this string? str) =>
        long.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0L;

    /// <summary>Creates the directory (with <paramref name="isFile"/>, the one holding the file) and every missing one above it.</summary>
    public static void CreateAsDirectory(this string? path, bool isFile)
    {
        var dir = isFile ? Path.GetDirectoryName(path) : path;
        if (string.IsNullOrEmpty(dir) || Directory.Exists(dir))
        {
            return;
        }

        Directory.CreateDirectory(dir);
    }
}
