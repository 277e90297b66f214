using System.Numerics;
using Engine;

/// <summary>
/// The hero's look in the sample game: a card with the hero's title in the middle of the screen. Authored in the
/// hero's template, whose fields it reads. Main thread only.
/// </summary>
[TemplateComponent(nameof(HeroCard))]
public sealed class HeroCard : Component, ITemplateFields
{
    private static readonly Color TextColor = new(0.1f, 0.08f, 0.06f);

    /// <summary>The hero's name, drawn large.</summary>
    public string title = string.Empty;

    /// <summary>A line under the name.</summary>
    public string subtitle = string.Empty;

    /// <summary>The card's colour.</summary>
    public Color color = Color.White;

    /// <summary>The card's size in pixels.</summary>
    public Vector2 size = new(320, 120);

    public bool ReadField(string name, in TemplateValue value)
    {
        switch (name)
        {
            case nameof(title):
                title = value.AsText;
                return true;
            case nameof(subtitle):
                subtitle = value.AsText;
                return true;
            case nameof(color):
                color = value.AsColor;
                return true;
            case nameof(size):
                size = value.AsVector2;
                return true;
            default:
                return false;
        }
    }

    protected override void OnDrawGui()
    {
        var box = new Rect((Platform.ScreenWidth - size.X) / 2, (Platform.ScreenHeight - size.Y) / 2, size.X, size.Y);
        Draw2D.FillRect(box, color);
        var name = Draw2D.MeasureText(title, 40);
        Draw2D.Text(title, new Vector2(box.X + ((box.Width - name.X) / 2), box.Y + 30), 40, TextColor);
        var line = Draw2D.MeasureText(subtitle, 18);
        Draw2D.Text(subtitle, new Vector2(box.X + ((box.Width - line.X) / 2), box.Y + 96), 18, TextColor);
    }
}
