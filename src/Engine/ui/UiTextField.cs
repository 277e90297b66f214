using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// An editable line of text. A click gives it the keyboard: letters, digits, space and common punctuation type
/// (Shift for capitals), Backspace removes the last character, Ctrl+V pastes the clipboard, Enter submits and
/// Escape lets go. Main thread only.
/// </summary>
public class UiTextField : UiText
{
    private static readonly (Key Key, char Plain, char Shifted)[] Punctuation =
    [
        (Key.Space, ' ', ' '), (Key.Minus, '-', '_'), (Key.Period, '.', '>'), (Key.Comma, ',', '<'), (Key.Slash, '/', '?'),
        (Key.Apostrophe, '\'', '"'), (Key.Semicolon, ';', ':'), (Key.Equal, '=', '+'), (Key.LeftBracket, '[', '{'),
        (Key.RightBracket, ']', '}'), (Key.Backslash, '\\', '|'), (Key.Grave, '`', '~'),
    ];

    private static readonly string ShiftedDigits = ")!@#$%^&*(";

    /// <summary>Shown in grey while the text is empty.</summary>
    public string Placeholder { get; set; } = string.Empty;

    /// <summary>The most characters the user may type; 0 for no limit.</summary>
    public int MaxLength { get; set; }

    /// <summary>When true the text is drawn as stars.</summary>
    public bool Password { get; set; }

    /// <summary>Whether the user may edit it.</summary>
    public bool Editable { get; set; } = true;

    /// <summary>True while it has the keyboard.</summary>
    public bool Focused { get; internal set; }

    /// <summary>Raised after the user changed the text.</summary>
    public event Action<UiTextField>? Changed;

    /// <summary>Raised when the user presses Enter.</summary>
    public event Action<UiTextField>? Submit;

    internal override string DisplayText => Text.Length == 0 ? (Focused ? "|" : Placeholder)
        : (Password ? new string('*', Text.Length) : Text) + (Focused ? "|" : string.Empty);

    internal override Color DisplayColor => Text.Length == 0 && !Focused ? new Color(Color.R, Color.G, Color.B, Color.A * 0.5f) : Color;

    internal override void ApplyLayout(UiLayoutNode node)
    {
        base.ApplyLayout(node);
        Placeholder = node.Text("placeholder", Placeholder);
        MaxLength = (int)node.Number("maxLength", MaxLength);
        Password = node.Bool("password", Password);
    }

    internal override bool HitsSelf(Vector2 local) => Editable;

    /// <summary>Applies the keys pressed this frame.</summary>
    internal void TypeKeys(IBackend? backend)
    {
        if (!Editable)
        {
            return;
        }

        var shift = Input.KeyHeld(Key.LeftShift) || Input.KeyHeld(Key.RightShift);
        var control = Input.KeyHeld(Key.LeftControl) || Input.KeyHeld(Key.RightControl);
        var before = Text;
        var typed = new StringBuilder(before);
        if (Input.KeyPressed(Key.Backspace) && typed.Length > 0)
        {
            var cut = typed.Length - 1;
            if (cut > 0 && char.IsLowSurrogate(typed[cut]) && char.IsHighSurrogate(typed[cut - 1]))
            {
                cut--;
            }

            typed.Length = cut;
        }

        if (control)
        {
            if (Input.KeyPressed(Key.V) && backend != null)
            {
                Append(typed, backend.ClipboardText.Replace("\r", string.Empty).Replace("\n", " "));
            }
        }
        else
        {
            for (var k = Key.A; k <= Key.Z; k++)
            {
                if (Input.KeyPressed(k))
                {
                    Append(typed, ((char)(shift ? (int)k : (int)k + 32)).ToString());
                }
            }

            for (var k = Key.D0; k <= Key.D9; k++)
            {
                if (Input.KeyPressed(k))
                {
                    Append(typed, (shift ? ShiftedDigits[k - Key.D0] : (char)k).ToString());
                }
            }

            foreach (var (key, plain, shifted) in Punctuation)
            {
                if (Input.KeyPressed(key))
                {
                    Append(typed, (shift ? shifted : plain).ToString());
                }
            }
        }

        var after = typed.ToString();
        if (after != before)
        {
            Text = after;
            UiEvents.Raise(Changed, this);
        }

        if (Input.KeyPressed(Key.Enter))
        {
            UiEvents.Raise(Submit, this);
        }
    }

    private void Append(StringBuilder typed, string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (MaxLength > 0 && typed.Length + rune.Utf16SequenceLength > MaxLength)
            {
                return;
            }

            typed.Append(rune.ToString());
        }
    }
}
