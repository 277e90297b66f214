using System.Numerics;

namespace Engine;

/// <summary>
/// A track with a grip: <see cref="DisplayPerc"/> is the grip's share of the track, <see cref="ScrollPerc"/> its
/// place from 0 (start) to 1 (end). Pressing the track or dragging the grip scrolls; a list given as
/// <see cref="Target"/> follows. Main thread only.
/// </summary>
public class UiScrollBar : UiComponent
{
    private double scrollPerc;
    private double displayPerc = 0.25;
    private float grabOffset = -1;

    public bool Vertical { get; set; } = true;

    /// <summary>The grip's share of the track, 0.05 to 1.</summary>
    public double DisplayPerc
    {
        get => displayPerc;
        set => displayPerc = Math.Clamp(double.IsFinite(value) ? value : 1, 0.05, 1);
    }

    /// <summary>The scroll position, 0 to 1; set in code it raises nothing.</summary>
    public double ScrollPerc
    {
        get => scrollPerc;
        set
        {
            scrollPerc = Math.Clamp(double.IsFinite(value) ? value : 0, 0, 1);
            if (Target != null)
            {
                Target.ScrollPerc = scrollPerc;
            }
        }
    }

    /// <summary>A list scrolled with the bar, or null.</summary>
    public UiList? Target { get; set; }

    public Color GripColor { get; set; } = new(0.8f, 0.8f, 0.8f);

    /// <summary>Raised when the user scrolled.</summary>
    public event Action<UiScrollBar>? Scroll;

    internal override void ApplyLayout(UiLayoutNode node)
    {
        base.ApplyLayout(node);
        Vertical = node.Bool("vertical", Vertical);
        GripColor = node.Color("gripColor", GripColor);
        DisplayPerc = node.Number("displayPerc", (float)displayPerc);
        ScrollPerc = node.Number("scrollPerc", (float)scrollPerc);
    }

    internal override bool HitsSelf(Vector2 local) => true;

    internal override void PointerDown(UiStage stage, Vector2 local)
    {
        var (start, length) = Grip();
        var at = Vertical ? local.Y : local.X;
        grabOffset = at >= start && at < start + length ? at - start : length / 2;
        SetFromPointer(at);
    }

    internal override void PointerDrag(UiStage stage, Vector2 local) => SetFromPointer(Vertical ? local.Y : local.X);

    internal override void PointerUp(UiStage stage) => grabOffset = -1;

    internal override void DrawSelf(UiRenderer renderer, Rect box)
    {
        base.DrawSelf(renderer, box);
        var (start, length) = Grip();
        var sx = Width > 0 ? box.Width / Width : 1;
        var sy = Height > 0 ? box.Height / Height : 1;
        renderer.Fill(Vertical ? new Rect(box.X, box.Y + (start * sy), box.Width, length * sy) : new Rect(box.X + (start * sx), box.Y, length * sx, box.Height), GripColor);
    }

    /// <summary>The grip's start and length along the track, in the bar's own pixels.</summary>
    private (float Start, float Length) Grip()
    {
        var track = Vertical ? Height : Width;
        var length = (float)(track * displayPerc);
        return ((float)((track - length) * scrollPerc), length);
    }

    private void SetFromPointer(float at)
    {
        var track = Vertical ? Height : Width;
        var (_, length) = Grip();
        var room = track - length;
        var perc = room > 0 ? Math.Clamp((at - Math.Max(grabOffset, 0)) / room, 0, 1) : 0;
        if (perc != scrollPerc)
        {
            ScrollPerc = perc;
            UiEvents.Raise(Scroll, this);
        }
    }
}
