using System.Numerics;

namespace Engine;

/// <summary>
/// A button that shows the chosen item in its title and, when clicked, opens a list of the items below itself (on
/// top of everything); choosing one closes the list and raises <see cref="Changed"/>. A press outside closes it.
/// Main thread only.
/// </summary>
public class UiComboBox : UiComponent
{
    private string[] items = [];
    private string[] values = [];
    private int selectedIndex = -1;

    /// <summary>The texts shown; setting them keeps the selection when it still fits, else clears it.</summary>
    public string[] Items
    {
        get => items;
        set
        {
            items = value ?? [];
            if (selectedIndex >= items.Length)
            {
                selectedIndex = -1;
            }

            ShowSelection();
        }
    }

    /// <summary>The values behind the items, by index; may be shorter than <see cref="Items"/>.</summary>
    public string[] Values
    {
        get => values;
        set => values = value ?? [];
    }

    /// <summary>The chosen item, or -1; set in code it raises nothing.</summary>
    public int SelectedIndex
    {
        get => selectedIndex;
        set
        {
            selectedIndex = value >= 0 && value < items.Length ? value : -1;
            ShowSelection();
        }
    }

    /// <summary>The chosen item's text, or "".</summary>
    public override string Text
    {
        get => selectedIndex >= 0 ? items[selectedIndex] : string.Empty;
        set => SelectedIndex = Array.IndexOf(items, value);
    }

    /// <summary>The chosen item's value, or null.</summary>
    public string? Value
    {
        get => selectedIndex >= 0 && selectedIndex < values.Length ? values[selectedIndex] : null;
        set => SelectedIndex = Array.IndexOf(values, value);
    }

    /// <summary>The most items the open list shows at once; more scroll.</summary>
    public int VisibleItemCount { get; set; } = 8;

    public Color PopupColor { get; set; } = new(0.15f, 0.15f, 0.18f);

    /// <summary>True while the list is open.</summary>
    public bool IsOpen => Popup != null;

    /// <summary>Raised when the user chose an item.</summary>
    public event Action<UiComboBox>? Changed;

    /// <summary>The open list, or null.</summary>
    internal UiList? Popup { get; private set; }

    /// <summary>Closes the list and disposes the combo box.</summary>
    public override void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        EngineHost.Current?.Ui.ClosePopup(this);
        base.Dispose();
    }

    internal override void ApplyLayout(UiLayoutNode node)
    {
        base.ApplyLayout(node);
        UiTitled.ApplyLayout(this, node);
        if (node.Has("items"))
        {
            items = [.. node.Texts("items")];
        }

        if (node.Has("values"))
        {
            values = [.. node.Texts("values")];
        }

        VisibleItemCount = (int)node.Number("visibleItemCount", VisibleItemCount);
        PopupColor = node.Color("popupColor", PopupColor);
        SelectedIndex = (int)node.Number("selectedIndex", selectedIndex);
    }

    internal override bool HitsSelf(Vector2 local) => true;

    internal override void HandleClick(UiStage stage, UiEventContext context, UiObject? from)
    {
        if (IsOpen)
        {
            stage.ClosePopup(this);
            return;
        }

        var title = UiTitled.Title(this);
        var rowHeight = Math.Max(Height, 1);
        var list = new UiList { Name = "popup", BackgroundColor = PopupColor, SingleSelection = true };
        list.SetSize(Width, rowHeight * Math.Clamp(items.Length, 1, Math.Max(1, VisibleItemCount)));
        list.ItemRenderer = (i, item) =>
        {
            item.SetSize(Width, rowHeight);
            var row = (UiButton)item;
            row.Title = items[i];
            UiTitled.Title(row).FontSize = title.FontSize;
            UiTitled.Title(row).Color = title.Color;
            row.SelectedColor = new Color(0.3f, 0.4f, 0.6f);
        };
        list.NumItems = items.Length;
        list.SelectedIndex = selectedIndex;
        list.ClickItem += item =>
        {
            var index = list.ItemIndexOf(item);
            stage.ClosePopup(this);
            if (index != selectedIndex)
            {
                SelectedIndex = index;
                UiEvents.Raise(Changed, this);
            }
        };
        var rect = ScreenRect;
        list.SetPosition(rect.X, rect.YMax);
        Popup = list;
        stage.OpenPopup(this, list);
    }

    /// <summary>Forgets the open list; the stage calls this when it closes it.</summary>
    internal void PopupClosed() => Popup = null;

    private void ShowSelection()
    {
        if (GetChild(UiTitled.TitleChild) is UiText || items.Length > 0)
        {
            UiTitled.Title(this).Text = Text;
        }
    }
}
