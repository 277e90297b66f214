namespace Engine;

/// <summary>What a click does to a button's selected state.</summary>
public enum UiButtonMode
{
    /// <summary>Nothing: the button is only clicked.</summary>
    Common,

    /// <summary>Each click turns the selected state over.</summary>
    Check,

    /// <summary>A click selects it; code unselects it.</summary>
    Radio,
}
