namespace Engine;

/// <summary>Horizontal placement of text or content in its box.</summary>
public enum UiAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Vertical placement of text or content in its box.</summary>
public enum UiVerticalAlign
{
    Top,
    Middle,
    Bottom,
}
