namespace Engine;

/// <summary>How a list places its items.</summary>
public enum UiListLayout
{
    /// <summary>One below the other.</summary>
    Column,

    /// <summary>One beside the other.</summary>
    Row,
}
