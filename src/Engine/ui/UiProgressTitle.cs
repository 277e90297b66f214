namespace Engine;

/// <summary>What the title of a progress bar shows.</summary>
public enum UiProgressTitle
{
    None,

    /// <summary>The filled part as a whole percentage, "42%".</summary>
    Percent,

    /// <summary>The value and the maximum, "42/100".</summary>
    ValueAndMax,
}
