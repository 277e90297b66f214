using System.Numerics;

namespace Engine;

/// <summary>
/// Items made from one item component of the package (the layout's "item"), laid out in a column or a row with a
/// gap, clipped to the box and scrolled by the wheel or a scroll bar. Setting <see cref="NumItems"/> makes or
/// disposes items and calls <see cref="ItemRenderer"/> for each. A click on an item (or inside it) selects it in
/// single selection mode and raises <see cref="ClickItem"/>. Every child of a list is an item. Main thread only.
/// </summary>
public class UiList : UiComponent
{
    private float scroll;
    private int selectedIndex = -1;

    public UiList() => Clip = true;

    /// <summary>The package component new items are made from; null makes plain buttons.</summary>
    public string? DefaultItem { get; set; }

    /// <summary>Fills each item; may be null.</summary>
    public UiListItemRenderer? ItemRenderer { get; set; }

    public UiListLayout Layout { get; set; }

    /// <summary>Pixels between items.</summary>
    public float LineGap { get; set; }

    /// <summary>True when a click selects the clicked item.</summary>
    public bool SingleSelection { get; set; } = true;

    /// <summary>Raised when an item, or an object inside it, is clicked; after the selection changed.</summary>
    public event Action<UiObject>? ClickItem;

    /// <summary>The item count; setting it (even to the same count) makes or disposes items and renders every item.</summary>
    public int NumItems
    {
        get => NumChildren;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (NumChildren > value)
            {
                var extra = GetChildAt(NumChildren - 1);
                RemoveChild(extra);
                extra.Dispose();
            }

            while (NumChildren < value)
            {
                AddChild(MakeItem());
            }

            if (selectedIndex >= value)
            {
                selectedIndex = -1;
            }

            for (var i = 0; i < value; i++)
            {
                var item = GetChildAt(i);
                try
                {
                    ItemRenderer?.Invoke(i, item);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }

            ApplySelection();
            LayoutItems();
        }
    }

    /// <summary>The selected item's index, or -1; selected button items show it.</summary>
    public int SelectedIndex
    {
        get => selectedIndex;
        set
        {
            selectedIndex = value >= 0 && value < NumChildren ? value : -1;
            ApplySelection();
        }
    }

    /// <summary>The length of all items along the layout's direction, gaps included.</summary>
    public float ContentLength { get; private set; }

    /// <summary>The scroll position, 0 (start) to 1 (end); 0 when everything fits.</summary>
    public double ScrollPerc
    {
        get => MaxScroll > 0 ? scroll / MaxScroll : 0;
        set => scroll = (float)(Math.Clamp(double.IsFinite(value) ? value : 0, 0, 1) * MaxScroll);
    }

    /// <summary>The index of an item, or -1.</summary>
    public int ItemIndexOf(UiObject item) => GetChildIndex(item);

    /// <summary>Places the items again, as after an item changed its size.</summary>
    public void LayoutItems()
    {
        var at = 0f;
        for (var i = 0; i < NumChildren; i++)
        {
            var item = GetChildAt(i);
            if (Layout == UiListLayout.Column)
            {
                item.SetPosition(0, at);
                at += item.Height;
            }
            else
            {
                item.SetPosition(at, 0);
                at += item.Width;
            }

            if (i < NumChildren - 1)
            {
                at += LineGap;
            }
        }

        ContentLength = at;
        scroll = Math.Clamp(scroll, 0, MaxScroll);
    }

    /// <summary>Scrolls by pixels (positive towards the end).</summary>
    public void ScrollBy(float pixels) => scroll = Math.Clamp(scroll + pixels, 0, MaxScroll);

    public override void ConstructFromLayout(UiLayoutNode node)
    {
        base.ConstructFromLayout(node);
        DefaultItem = node.Text("item", DefaultItem ?? string.Empty) is { Length: > 0 } item ? item : DefaultItem;
        Layout = node.Text("layout", string.Empty) == "row" ? UiListLayout.Row : Layout;
        LineGap = node.Number("lineGap", LineGap);
        SingleSelection = node.Text("selectionMode", SingleSelection ? "single" : "none") == "single";
        if (node.Has("numItems"))
        {
            NumItems = (int)node.Number("numItems", 0);
        }

        LayoutItems();
    }

    internal override Vector2 ContentOffset => Layout == UiListLayout.Column ? new Vector2(0, scroll) : new Vector2(scroll, 0);

    internal override bool HitsSelf(Vector2 local) => true;

    internal override void HandleClick(UiStage stage, UiEventContext context, UiObject? from)
    {
        if (from == null || from.Parent != this)
        {
            return;
        }

        if (SingleSelection)
        {
            SelectedIndex = GetChildIndex(from);
        }

        UiEvents.Raise(ClickItem, from);
    }

    private float MaxScroll => Math.Max(0, ContentLength - (Layout == UiListLayout.Column ? Height : Width));

    private UiObject MakeItem()
    {
        if (DefaultItem != null && Package?.CreateObject(DefaultItem) is { } made)
        {
            return made;
        }

        var button = new UiButton();
        button.SetSize(Layout == UiListLayout.Column ? Width : 100, Layout == UiListLayout.Column ? 40 : Height);
        return button;
    }

    private void ApplySelection()
    {
        for (var i = 0; i < NumChildren; i++)
        {
            if (GetChildAt(i) is UiButton b)
            {
                b.Selected = i == selectedIndex;
            }
        }
    }
}
