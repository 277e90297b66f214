namespace Engine;

/// <summary>
/// The tint colours of a <see cref="PlainButton"/> in each of its states, the factor they are multiplied by, and the
/// seconds a change of tint takes (0: at once).
/// </summary>
public record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor, Color DisabledColor, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    /// <summary>White in every state except slightly darker when highlighted and pressed and half-transparent when disabled; fade 0.1 s.</summary>
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    /// <summary>A block with the same colour in all five states.</summary>
    public static ColorBlock AllStates(Color color, float multiplier = 1f, float fadeDuration = 0f) =>
        new(color, color, color, color, color, multiplier, fadeDuration);

    /// <summary>The colour of a state, multiplied by <see cref="ColorMultiplier"/>.</summary>
    public readonly Color For(SelectionState state)
    {
        var c = state switch
        {
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Selected => SelectedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        var m = ColorMultiplier;
        return new Color(c.R * m, c.G * m, c.B * m, c.A * m);
    }
}
