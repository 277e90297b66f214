using System.Numerics;

namespace Engine;

/// <summary>
/// A clickable component with a title (its child "title"), an optional icon (its child "icon"), a pressed look and
/// a selected state that check and radio buttons change on click. Main thread only.
/// </summary>
public class UiButton : UiComponent
{
    private bool selected;

    public UiButtonMode Mode { get; set; }

    /// <summary>The fill while the pointer holds the button; clear for the normal fill.</summary>
    public Color DownColor { get; set; } = Color.Clear;

    /// <summary>The fill while selected; clear for the normal fill.</summary>
    public Color SelectedColor { get; set; } = Color.Clear;

    /// <summary>True while the pointer holds the button down.</summary>
    public bool IsDown { get; private set; }

    /// <summary>The selected state; raises <see cref="Changed"/> when a click changes it.</summary>
    public bool Selected
    {
        get => selected;
        set => selected = value;
    }

    /// <summary>The title text.</summary>
    public string Title
    {
        get => UiTitled.Title(this).Text;
        set => UiTitled.Title(this).Text = value ?? string.Empty;
    }

    public override string Text
    {
        get => Title;
        set => Title = value;
    }

    public override string? Icon
    {
        get => UiTitled.GetIcon(this);
        set => UiTitled.SetIcon(this, value);
    }

    /// <summary>Raised when a click changed the selected state.</summary>
    public event Action<UiButton>? Changed;

    internal override void ApplyLayout(UiLayoutNode node)
    {
        base.ApplyLayout(node);
        UiTitled.ApplyLayout(this, node);
        DownColor = node.Color("downColor", DownColor);
        SelectedColor = node.Color("selectedColor", SelectedColor);
        Mode = node.Text("mode", string.Empty) switch
        {
            "check" => UiButtonMode.Check,
            "radio" => UiButtonMode.Radio,
            "common" => UiButtonMode.Common,
            _ => Mode,
        };
        selected = node.Bool("selected", selected);
    }

    internal override bool HitsSelf(Vector2 local) => true;

    internal override void PointerDown(UiStage stage, Vector2 local) => IsDown = true;

    internal override void PointerUp(UiStage stage) => IsDown = false;

    internal override void HandleClick(UiStage stage, UiEventContext context, UiObject? from)
    {
        var was = selected;
        if (Mode == UiButtonMode.Check)
        {
            selected = !selected;
        }
        else if (Mode == UiButtonMode.Radio)
        {
            selected = true;
        }

        if (was != selected)
        {
            UiEvents.Raise(Changed, this);
        }
    }

    internal override void DrawSelf(UiRenderer renderer, Rect box)
    {
        var fill = selected && SelectedColor.A > 0 ? SelectedColor : IsDown && DownColor.A > 0 ? DownColor : BackgroundColor;
        if (fill.A > 0)
        {
            renderer.Fill(box, fill);
        }
    }
}
