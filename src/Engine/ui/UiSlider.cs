using System.Numerics;

namespace Engine;

/// <summary>
/// A horizontal bar whose value the user sets by pressing and dragging along it, between <see cref="Min"/> and
/// <see cref="Max"/>, in whole steps when <see cref="WholeNumbers"/> is set. Main thread only.
/// </summary>
public class UiSlider : UiComponent
{
    private const float GripWidth = 12;

    private double value;

    public double Min { get; set; }

    public double Max { get; set; } = 100;

    public bool WholeNumbers { get; set; }

    /// <summary>The value; set in code it is clamped to the range and raises nothing.</summary>
    public double Value
    {
        get => value;
        set => this.value = Clamp(value);
    }

    public Color BarColor { get; set; } = new(0.2f, 0.5f, 0.9f);

    public Color GripColor { get; set; } = Color.White;

    /// <summary>Raised when the user changed the value.</summary>
    public event Action<UiSlider>? Changed;

    internal override void ApplyLayout(UiLayoutNode node)
    {
        base.ApplyLayout(node);
        Min = node.Number("min", (float)Min);
        Max = node.Number("max", (float)Max);
        WholeNumbers = node.Bool("wholeNumbers", WholeNumbers);
        BarColor = node.Color("barColor", BarColor);
        GripColor = node.Color("gripColor", GripColor);
        Value = node.Number("value", (float)value);
    }

    internal override bool HitsSelf(Vector2 local) => true;

    internal override void PointerDown(UiStage stage, Vector2 local) => SetFromPointer(local);

    internal override void PointerDrag(UiStage stage, Vector2 local) => SetFromPointer(local);

    internal override void DrawSelf(UiRenderer renderer, Rect box)
    {
        base.DrawSelf(renderer, box);
        var f = (float)(Max > Min ? (value - Min) / (Max - Min) : 0);
        renderer.Fill(new Rect(box.X, box.Y, box.Width * f, box.Height), BarColor);
        renderer.Fill(new Rect(box.X + (box.Width * f) - (GripWidth / 2), box.Y, GripWidth, box.Height), GripColor);
    }

    private void SetFromPointer(Vector2 local)
    {
        var f = Width > 0 ? Math.Clamp(local.X / Width, 0, 1) : 0;
        var v = Clamp(Min + ((Max - Min) * f));
        if (v != value)
        {
            value = v;
            UiEvents.Raise(Changed, this);
        }
    }

    private double Clamp(double v)
    {
        var low = Math.Min(Min, Max);
        var high = Math.Max(Min, Max);
        v = Math.Clamp(v, low, high);
        return WholeNumbers ? Math.Round(v) : v;
    }
}
