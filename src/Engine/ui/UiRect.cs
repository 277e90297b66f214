/*
 * Keeps a fill and an outline style, set by code or layout, and paints the fill first so the
 * outline lies over it.
 */
namespace Engine;

/// <summary>A filled rectangle with an optional outline. Main thread only.</summary>
public class UiRect : UiObject
{
    public Color FillColor { get; set; } = Color.White;

    public Color LineColor { get; set; } = Color.Clear;

    public float LineSize { get; set; }

    /// <summary>Fills the box with a colour and no outline.</summary>
    public void DrawRect(Color fill)
    {
        FillColor = fill;
        // Zero is enough to stop DrawSelf drawing the outline; LineColor keeps its value for a
        // later LineSize.
        LineSize = 0;
    }

    internal override void ApplyLayout(UiLayoutNode node)
    {
        base.ApplyLayout(node);
        FillColor = node.Color("fill", FillColor);
        LineColor = node.Color("lineColor", LineColor);
        LineSize = node.Number("lineSize", LineSize);
    }

    /// <summary>
    /// Only the fill's alpha counts, so a rectangle with a clear fill is not hit even on a visible
    /// outline.
    /// </summary>
    internal override bool HitsSelf(System.Numerics.Vector2 local) => FillColor.A > 0;

    internal override void DrawSelf(UiRenderer renderer, Rect box)
    {
        if (FillColor.A > 0)
        {
            renderer.Fill(box, FillColor);
        }

        if (LineSize > 0 && LineColor.A > 0)
        {
            renderer.Lines(box, LineSize, LineColor);
        }
    }
}
