namespace Engine;

/// <summary>
/// The styles the immediate-mode interface draws with when a call names none. The skin in <see cref="Gui.Skin"/>
/// is shared by the whole app: replacing one of its styles changes every later drawing.
/// </summary>
public sealed class GuiSkin
{
    /// <summary>Labels.</summary>
    public GuiStyle Label { get; set; } = new() { FontSize = 14, TextColor = Color.White };

    /// <summary>Buttons: centred text on a filled box.</summary>
    public GuiStyle Button { get; set; } = new()
    {
        FontSize = 14,
        Alignment = TextAlignment.MiddleCenter,
        Padding = 6,
        TextColor = new Color(0.92f, 0.93f, 0.95f),
        Background = new Color(0.24f, 0.26f, 0.31f),
        HoverBackground = new Color(0.31f, 0.34f, 0.41f),
        ActiveBackground = new Color(0.17f, 0.19f, 0.23f),
        BorderColor = new Color(0.45f, 0.48f, 0.56f),
    };

    /// <summary>Windows: the frame, and the title centred at the top.</summary>
    public GuiStyle Window { get; set; } = new()
    {
        FontSize = 14,
        Alignment = TextAlignment.UpperCenter,
        Padding = 4,
        TextColor = Color.White,
        Background = new Color(0.07f, 0.08f, 0.1f, 0.94f),
        BorderColor = new Color(0.42f, 0.45f, 0.53f),
    };

    /// <summary>The track of a vertical scrollbar; its fixed width is the bar's width.</summary>
    public GuiStyle VerticalScrollbar { get; set; } = new()
    {
        FixedWidth = 14,
        Background = new Color(0.14f, 0.15f, 0.18f),
    };

    /// <summary>The thumb of a vertical scrollbar; it spans the track when it stretches, else its fixed width.</summary>
    public GuiStyle VerticalScrollbarThumb { get; set; } = new()
    {
        FixedWidth = 14,
        StretchWidth = true,
        Background = new Color(0.42f, 0.45f, 0.53f),
        HoverBackground = new Color(0.52f, 0.55f, 0.63f),
        ActiveBackground = new Color(0.62f, 0.65f, 0.73f),
    };

    /// <summary>The height of a window's title band.</summary>
    public float WindowTitleHeight { get; set; } = 20;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineHeightFactor { get; set; } = 1.25f;

    /// <summary>Pixels one wheel step scrolls.</summary>
    public float ScrollWheelStep { get; set; } = 40;

    /// <summary>The shortest a scrollbar thumb gets.</summary>
    public float MinThumbHeight { get; set; } = 20;
}
