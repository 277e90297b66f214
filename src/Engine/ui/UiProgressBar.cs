using System.Globalization;

namespace Engine;

/// <summary>
/// A bar filled from the left by <see cref="Value"/> between <see cref="Min"/> and <see cref="Max"/>. A child named
/// "bar" is stretched to show the fill; without one the fill is drawn in <see cref="BarColor"/>. A child "title"
/// shows the value as the <see cref="TitleType"/> says. Values outside the range are kept and drawn clamped.
/// Main thread only.
/// </summary>
public class UiProgressBar : UiComponent
{
    private const string BarChild = "bar";

    private double min;
    private double max = 100;
    private double value;
    private float barRightGap = -1;

    public double Min
    {
        get => min;
        set
        {
            min = value;
            Update();
        }
    }

    public double Max
    {
        get => max;
        set
        {
            max = value;
            Update();
        }
    }

    public double Value
    {
        get => value;
        set
        {
            this.value = value;
            Update();
        }
    }

    /// <summary>The fill colour when there is no "bar" child.</summary>
    public Color BarColor { get; set; } = new(0.2f, 0.7f, 0.3f);

    public UiProgressTitle TitleType { get; set; }

    /// <summary>The filled part, 0 to 1.</summary>
    public double Fraction => max > min ? Math.Clamp((value - min) / (max - min), 0, 1) : 0;

    public override void ConstructFromLayout(UiLayoutNode node)
    {
        base.ConstructFromLayout(node);
        barRightGap = GetChild(BarChild) is { } bar ? Width - (bar.X + bar.Width) : -1;
        Update();
    }

    internal override void ApplyLayout(UiLayoutNode node)
    {
        base.ApplyLayout(node);
        BarColor = node.Color("barColor", BarColor);
        TitleType = node.Text("titleType", string.Empty) switch
        {
            "percent" => UiProgressTitle.Percent,
            "valueAndMax" => UiProgressTitle.ValueAndMax,
            "none" => UiProgressTitle.None,
            _ => TitleType,
        };
        if (node.Has("fontSize") || node.Has("titleColor"))
        {
            var title = UiTitled.Title(this);
            title.FontSize = node.Number("fontSize", title.FontSize);
            title.Color = node.Color("titleColor", title.Color);
        }

        min = node.Number("min", (float)min);
        max = node.Number("max", (float)max);
        value = node.Number("value", (float)value);
        Update();
    }

    internal override void SizeChanged()
    {
        base.SizeChanged();
        Update();
    }

    internal override void DrawSelf(UiRenderer renderer, Rect box)
    {
        base.DrawSelf(renderer, box);
        if (GetChild(BarChild) == null && BarColor.A > 0)
        {
            renderer.Fill(new Rect(box.X, box.Y, (float)(box.Width * Fraction), box.Height), BarColor);
        }
    }

    private void Update()
    {
        if (barRightGap >= 0 && GetChild(BarChild) is { } bar)
        {
            bar.Width = (float)(Math.Max(0, Width - bar.X - barRightGap) * Fraction);
        }

        if (TitleType != UiProgressTitle.None && GetChild(UiTitled.TitleChild) is UiText title)
        {
            title.Text = TitleType == UiProgressTitle.Percent
                ? ((int)Math.Round(Fraction * 100)).ToString(CultureInfo.InvariantCulture) + "%"
                : value.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture);
        }
    }
}
