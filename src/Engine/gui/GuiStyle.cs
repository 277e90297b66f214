namespace Engine;

/// <summary>How the immediate-mode interface draws a label or a control.</summary>
public sealed class GuiStyle
{
    public int FontSize { get; set; } = 14;

    public bool WordWrap { get; set; }

    public Color TextColor { get; set; } = Color.White;

    /// <summary>A fixed width in pixels; 0 lets the layout decide.</summary>
    public float FixedWidth { get; set; }

    /// <summary>A fixed height in pixels; 0 lets the layout decide.</summary>
    public float FixedHeight { get; set; }

    public bool StretchWidth { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Space between the edge and the content, on every side.</summary>
    public float Padding { get; set; }

    /// <summary>The fill behind the content; clear draws none.</summary>
    public Color Background { get; set; } = Color.Clear;

    /// <summary>The fill while the mouse is over an interactive control.</summary>
    public Color HoverBackground { get; set; } = Color.Clear;

    /// <summary>The fill while an interactive control is held.</summary>
    public Color ActiveBackground { get; set; } = Color.Clear;

    /// <summary>The outline colour; clear draws none.</summary>
    public Color BorderColor { get; set; } = Color.Clear;

    /// <summary>A copy that can be changed without touching this style.</summary>
    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
