using System.Numerics;

namespace Engine;

/// <summary>Text in a box, one line per line feed, aligned in the box; drawn in the engine's fonts. Main thread only.</summary>
public class UiText : UiObject
{
    /// <summary>The font size when the layout gives none.</summary>
    public const float DefaultFontSize = 20;

    private string text = string.Empty;

    public override string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }

    public float FontSize { get; set; } = DefaultFontSize;

    public Color Color { get; set; } = Color.White;

    public UiAlign Align { get; set; }

    public UiVerticalAlign VerticalAlign { get; set; }

    /// <summary>What is drawn: the text itself, for a plain text.</summary>
    internal virtual string DisplayText => text;

    internal virtual Color DisplayColor => Color;

    internal override void ApplyLayout(UiLayoutNode node)
    {
        base.ApplyLayout(node);
        Text = node.Text("text", text);
        FontSize = node.Number("fontSize", FontSize);
        Color = node.Color("color", Color);
        Align = node.AlignOr(Align);
        VerticalAlign = node.VerticalAlignOr(VerticalAlign);
    }

    internal override void DrawSelf(UiRenderer renderer, Rect box)
    {
        var shown = DisplayText;
        if (shown.Length > 0)
        {
            renderer.Text(shown, box, FontSize * (box.Height > 0 && Height > 0 ? box.Height / Height : 1), DisplayColor, Align, VerticalAlign);
        }
    }

    internal override bool HitsSelf(Vector2 local) => false;
}
