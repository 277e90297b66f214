namespace Engine;

/// <summary>The states of a <see cref="PlainButton"/>, each with its tint in the button's <see cref="ColorBlock"/>.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
