namespace Engine;

/// <summary>What a layout group is.</summary>
internal enum GuiGroupKind
{
    /// <summary>The whole screen, or a window's inside.</summary>
    Root,
    Area,
    Vertical,
    Horizontal,
    ScrollView,
}

/// <summary>
/// One open layout group: it places its children one after another along its axis, starting at its top-left,
/// and remembers how much room they took. Groups are pooled by depth and reused every frame.
/// </summary>
internal sealed class GuiGroup
{
    public GuiGroupKind Kind;

    /// <summary>The group's rectangle in screen pixels; its height is infinite while it grows with its content.</summary>
    public Rect Rect;

    /// <summary>The next free position along the axis (x for a row, y otherwise), in screen pixels.</summary>
    public float Cursor;

    /// <summary>The largest child size across the axis.</summary>
    public float Cross;

    /// <summary>The room along the axis taken by children that do not expand.</summary>
    public float FixedMain;

    /// <summary>Children that expand to share the room left.</summary>
    public int ExpandCount;

    /// <summary>The group's place in its pass, for remembering its sizes between passes.</summary>
    public GuiHintKey Key;

    /// <summary>For a scroll view: the visible rectangle, the requested and the used scroll position.</summary>
    public Rect View;
    public float RequestedScroll;
    public float ScrollX;

    /// <summary>True when the group limited drawing to its rectangle and must lift the limit at its end.</summary>
    public bool Clips;

    /// <summary>True when the group set a new origin for explicit rectangles.</summary>
    public bool MovesOrigin;

    public bool Horizontal => Kind == GuiGroupKind.Horizontal;

    public void Start(GuiGroupKind kind, Rect rect, GuiHintKey key)
    {
        Kind = kind;
        Rect = rect;
        Cursor = kind == GuiGroupKind.Horizontal ? rect.X : rect.Y;
        Cross = 0;
        FixedMain = 0;
        ExpandCount = 0;
        Key = key;
        View = default;
        RequestedScroll = 0;
        ScrollX = 0;
        Clips = false;
        MovesOrigin = false;
    }

    /// <summary>The size of the content laid out so far.</summary>
    public float ContentMain => Cursor - (Horizontal ? Rect.X : Rect.Y);
}

/// <summary>Names a group by its window (or none) and its order among the groups of that pass.</summary>
internal readonly record struct GuiHintKey(int Window, bool InWindow, int Index);

/// <summary>What the previous pass learned about a group: the room its fixed children took, how many expanded, its content size.</summary>
internal readonly record struct GuiHint(float FixedMain, int ExpandCount, float Content);
