namespace Engine;

/// <summary>How a panel fits its component to the screen, now and whenever the screen's size changes.</summary>
public enum UiFitScreen
{
    /// <summary>The component keeps its size and position.</summary>
    None,

    /// <summary>The component takes the whole screen.</summary>
    FitSize,

    /// <summary>The component takes the screen's width and is centred vertically.</summary>
    FitWidthAndSetMiddle,

    /// <summary>The component takes the screen's height and is centred horizontally.</summary>
    FitHeightAndSetCenter,
}
