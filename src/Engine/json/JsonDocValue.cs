using System.Globalization;

namespace Engine;

/// <summary>A JSON value held as text: a quoted text, a number, true or false, or null.</summary>
public sealed class JsonDocValue : JsonDoc
{
    public const string TrueText = "true";
    public const string FalseText = "false";

    private readonly JsonDocKind kind;
    private readonly string text;

    /// <summary>A text value.</summary>
    public JsonDocValue(string text)
        : this(text ?? throw new ArgumentNullException(nameof(text)), JsonDocKind.Text)
    {
    }

    private JsonDocValue(string text, JsonDocKind kind)
    {
        this.text = text;
        this.kind = kind;
    }

    public override JsonDocKind Kind => kind;

    public override string Value => text;

    /// <summary>A JSON null.</summary>
    public static JsonDocValue CreateNull() => new(string.Empty, JsonDocKind.Null);

    /// <summary>A number value from its text. Text that is not a JSON number is kept as a text value instead.</summary>
    public static JsonDocValue FromNumberText(string text) =>
        IsJsonNumber(text) ? new JsonDocValue(text, JsonDocKind.Number) : new JsonDocValue(text);

    public static JsonDocValue FromInt(int value) => new(value.ToString(CultureInfo.InvariantCulture), JsonDocKind.Number);

    public static JsonDocValue FromLong(long value) => new(value.ToString(CultureInfo.InvariantCulture), JsonDocKind.Number);

    /// <summary>A number with the shortest text that reads back as the same float; NaN and infinities become text.</summary>
    public static JsonDocValue FromFloat(float value) => FromNumberText(value.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>A number with the shortest text that reads back as the same double; NaN and infinities become text.</summary>
    public static JsonDocValue FromDouble(double value) => FromNumberText(value.ToString("R", CultureInfo.InvariantCulture));

    public static JsonDocValue FromBool(bool value) => new(value ? TrueText : FalseText, JsonDocKind.Bool);

    /// <summary>True when the text follows JSON's number grammar: -?(0|[1-9][0-9]*)(.[0-9]+)?([eE][+-]?[0-9]+)?</summary>
    public static bool IsJsonNumber(ReadOnlySpan<char> s)
    {
        var i = 0;
        if (i < s.Length && s[i] == '-')
        {
            i++;
        }

        if (i >= s.Length)
        {
            return false;
        }

        if (s[i] == '0')
        {
            i++;
        }
        else if (char.IsAsciiDigit(s[i]))
        {
            while (i < s.Length && char.IsAsciiDigit(s[i]))
            {
                i++;
            }
        }
        else
        {
            return false;
        }

        if (i < s.Length && s[i] == '.')
        {
            i++;
            if (!Digits(s, ref i))
            {
                return false;
            }
        }

        if (i < s.Length && (s[i] == 'e' || s[i] == 'E'))
        {
            i++;
            if (i < s.Length && (s[i] == '+' || s[i] == '-'))
            {
                i++;
            }

            if (!Digits(s, ref i))
            {
                return false;
            }
        }

        return i == s.Length;
    }

    internal override JsonDoc CloneAt(int depth) => new JsonDocValue(text, kind);

    private static bool Digits(ReadOnlySpan<char> s, ref int i)
    {
        var start = i;
        while (i < s.Length && char.IsAsciiDigit(s[i]))
        {
            i++;
        }

        return i > start;
    }
}
