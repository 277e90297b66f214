using System.Numerics;

namespace Engine;

/// <summary>
/// Base of every object of the retained-mode UI: a named box (position, size, scale, pivot) inside its parent
/// component, with visibility, alpha, grayed state and a click event. Coordinates are pixels with the origin at the
/// top left of the parent and y downwards. The overridable members are the object's extension points: the
/// accessors (<see cref="Text"/>, <see cref="Icon"/>, <see cref="BlendMode"/>, <see cref="Filter"/>),
/// <see cref="Dispose"/>, <see cref="ConstructFromResource"/>, <see cref="HandleControllerChanged"/>,
/// <see cref="CreateDisplayObject"/> and the change hooks. Main thread only.
/// </summary>
public class UiObject
{
    private float x;
    private float y;
    private float width;
    private float height;
    private Vector2 scale = Vector2.One;
    private Vector2 pivot;
    private float alpha = 1f;
    private bool grayed;
    private UiBlendMode blendMode;
    private UiFilter? filter;
    private float gapLow;
    private float gapHigh;
    private float gapTop;
    private float gapBottom;

    public UiObject() => CreateDisplayObject();

    /// <summary>The name the parent finds this object by.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>The component holding this object, or null for a root or a free object.</summary>
    public UiComponent? Parent { get; internal set; }

    /// <summary>The package the object was made from, or null for an object made in code.</summary>
    public UiPackage? Package { get; internal set; }

    /// <summary>Anything the owner wants to keep on the object.</summary>
    public object? Data { get; set; }

    /// <summary>True once <see cref="Dispose"/> ran.</summary>
    public bool IsDisposed { get; private set; }

    public float X
    {
        get => x;
        set => SetPosition(value, y);
    }

    public float Y
    {
        get => y;
        set => SetPosition(x, value);
    }

    public Vector2 Position
    {
        get => new(x, y);
        set => SetPosition(value.X, value.Y);
    }

    public float Width
    {
        get => width;
        set => SetSize(value, height);
    }

    public float Height
    {
        get => height;
        set => SetSize(width, value);
    }

    public Vector2 Size
    {
        get => new(width, height);
        set => SetSize(value.X, value.Y);
    }

    public float ScaleX
    {
        get => scale.X;
        set => SetScale(value, scale.Y);
    }

    public float ScaleY
    {
        get => scale.Y;
        set => SetScale(scale.X, value);
    }

    /// <summary>The pivot, 0 to 1 of the box: (0.5, 0.5) is the centre. Scaling keeps the pivot in place.</summary>
    public Vector2 Pivot => pivot;

    /// <summary>When true, <see cref="Position"/> places the pivot instead of the top-left corner.</summary>
    public bool PivotAsAnchor { get; private set; }

    /// <summary>Whether the object is shown. A hidden object is neither drawn nor hit.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>False while a controller's page hides the object (see <see cref="HandleControllerChanged"/>).</summary>
    public bool ShownByController { get; protected set; } = true;

    /// <summary>Whether the pointer can hit this object and its children.</summary>
    public bool Touchable { get; set; } = true;

    /// <summary>Opacity 0 to 1, multiplied into the children's.</summary>
    public float Alpha
    {
        get => alpha;
        set
        {
            var a = Math.Clamp(value, 0f, 1f);
            if (a != alpha)
            {
                alpha = a;
                HandleAlphaChanged();
            }
        }
    }

    /// <summary>Drawn in grey, with its children.</summary>
    public bool Grayed
    {
        get => grayed;
        set
        {
            if (value != grayed)
            {
                grayed = value;
                HandleGrayedChanged();
            }
        }
    }

    /// <summary>The object's text; objects without text read "" and ignore writes.</summary>
    public virtual string Text
    {
        get => string.Empty;
        set
        {
        }
    }

    /// <summary>The object's icon address; objects without an icon read null and ignore writes.</summary>
    public virtual string? Icon
    {
        get => null;
        set
        {
        }
    }

    public virtual UiBlendMode BlendMode
    {
        get => blendMode;
        set => blendMode = value;
    }

    /// <summary>A colour filter over the object and its children, or null.</summary>
    public virtual UiFilter? Filter
    {
        get => filter;
        set => filter = value;
    }

    /// <summary>Raised when the pointer is pressed and released on this object or one of its children.</summary>
    public event Action<UiEventContext>? Click;

    /// <summary>The controller that shows and hides this object by page, and the pages it shows on.</summary>
    internal (string Controller, int[] Pages)? Gear { get; set; }

    internal UiAnchor AnchorX { get; set; }

    internal UiAnchor AnchorY { get; set; }

    /// <summary>True when the object is shown and not hidden by a controller.</summary>
    public bool IsShown => Visible && ShownByController && !IsDisposed;

    public void SetPosition(float newX, float newY)
    {
        if (newX == x && newY == y)
        {
            return;
        }

        x = newX;
        y = newY;
        HandlePositionChanged();
    }

    public void SetSize(float newWidth, float newHeight)
    {
        newWidth = Math.Max(0, newWidth);
        newHeight = Math.Max(0, newHeight);
        if (newWidth == width && newHeight == height)
        {
            return;
        }

        width = newWidth;
        height = newHeight;
        SizeChanged();
        HandleSizeChanged();
    }

    public void SetScale(float scaleX, float scaleY)
    {
        if (scaleX == scale.X && scaleY == scale.Y)
        {
            return;
        }

        scale = new Vector2(scaleX, scaleY);
        HandleScaleChanged();
    }

    /// <summary>Sets the pivot (0 to 1 of the box) and whether the position places it.</summary>
    public void SetPivot(float pivotX, float pivotY, bool asAnchor = false)
    {
        pivot = new Vector2(pivotX, pivotY);
        PivotAsAnchor = asAnchor;
        HandlePositionChanged();
    }

    /// <summary>Removes the object from its parent and releases what it holds. Runs once; later calls do nothing.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Parent?.RemoveChild(this);
        Click = null;
    }

    /// <summary>Called once the object is built from its package layout, after every setting and child is in place.</summary>
    protected internal virtual void ConstructFromResource()
    {
    }

    /// <summary>Called when a controller of the parent changes page: shows the object only on the pages its layout names.</summary>
    public virtual void HandleControllerChanged(UiController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (Gear is { } gear && gear.Controller == controller.Name)
        {
            ShownByController = Array.IndexOf(gear.Pages, controller.SelectedIndex) >= 0;
        }
    }

    /// <summary>Called by the constructor, before anything else: a place for an object to make what it draws with.</summary>
    protected virtual void CreateDisplayObject()
    {
    }

    protected virtual void HandleAlphaChanged()
    {
    }

    protected virtual void HandleGrayedChanged()
    {
    }

    protected virtual void HandlePositionChanged()
    {
    }

    protected virtual void HandleScaleChanged()
    {
    }

    protected virtual void HandleSizeChanged()
    {
    }

    /// <summary>The object's top-left corner in UI (screen) coordinates, through every parent's position, scale and scroll.</summary>
    public Vector2 LocalToGlobal(Vector2 local)
    {
        var (origin, s) = Placement();
        return origin + (local * s);
    }

    /// <summary>A point of the screen in the object's own coordinates.</summary>
    public Vector2 GlobalToLocal(Vector2 global)
    {
        var (origin, s) = Placement();
        return new Vector2(s.X == 0 ? 0 : (global.X - origin.X) / s.X, s.Y == 0 ? 0 : (global.Y - origin.Y) / s.Y);
    }

    /// <summary>The box as drawn on the screen.</summary>
    public Rect ScreenRect
    {
        get
        {
            var (origin, s) = Placement();
            return new Rect(origin.X, origin.Y, width * s.X, height * s.Y);
        }
    }

    /// <summary>The text form: the kind and the name.</summary>
    public override string ToString() => GetType().Name + " \"" + Name + "\"";

    /// <summary>The top-left corner of the box, as placed in the parent's space (pivot and scale applied), and its scale.</summary>
    internal (Vector2 TopLeft, Vector2 Scale) PlaceIn(Vector2 parentOrigin, Vector2 parentScale)
    {
        var size = new Vector2(width, height);
        var pivotPoint = PivotAsAnchor ? new Vector2(x, y) : new Vector2(x, y) + (pivot * size);
        var topLeft = pivotPoint - (pivot * size * scale);
        return (parentOrigin + (topLeft * parentScale), parentScale * scale);
    }

    /// <summary>Applies the common settings of a layout node, keeping current values where the node is silent.</summary>
    internal virtual void ApplyLayout(UiLayoutNode node)
    {
        Name = node.Name;
        SetPosition(node.Number("x", x), node.Number("y", y));
        SetSize(node.Number("width", width), node.Number("height", height));
        var s = node.Pair("scale", scale);
        SetScale(s.X, s.Y);
        if (node.Has("pivot") || node.Has("pivotAsAnchor"))
        {
            var p = node.Pair("pivot", pivot);
            SetPivot(p.X, p.Y, node.Bool("pivotAsAnchor", PivotAsAnchor));
        }

        Visible = node.Bool("visible", Visible);
        Alpha = node.Number("alpha", alpha);
        Touchable = node.Bool("touchable", Touchable);
        Grayed = node.Bool("grayed", grayed);
        if (node.Has("hAnchor"))
        {
            AnchorX = ParseAnchor(node.Text("hAnchor", "left"));
        }

        if (node.Has("vAnchor"))
        {
            AnchorY = ParseAnchor(node.Text("vAnchor", "top"));
        }

        if (node.Has("controller"))
        {
            var pages = node.Numbers("pages");
            var copy = new int[pages.Count];
            for (var i = 0; i < copy.Length; i++)
            {
                copy[i] = pages[i];
            }

            Gear = (node.Text("controller", string.Empty), copy);
        }
    }

    /// <summary>Remembers the gaps to the parent's sides, so <see cref="FollowParent"/> keeps them.</summary>
    internal void RecordGaps(float parentWidth, float parentHeight)
    {
        gapLow = x;
        gapHigh = parentWidth - (x + width);
        gapTop = y;
        gapBottom = parentHeight - (y + height);
    }

    /// <summary>Moves or stretches the object for a new parent size, by its anchors.</summary>
    internal void FollowParent(float oldWidth, float oldHeight, float newWidth, float newHeight)
    {
        var (nx, nw) = Follow(AnchorX, x, width, gapLow, gapHigh, oldWidth, newWidth);
        var (ny, nh) = Follow(AnchorY, y, height, gapTop, gapBottom, oldHeight, newHeight);
        SetSize(nw, nh);
        SetPosition(nx, ny);
    }

    /// <summary>The engine's own work after a size change, before <see cref="HandleSizeChanged"/>.</summary>
    internal virtual void SizeChanged()
    {
    }

    /// <summary>True when the object itself takes the pointer at this point of its own box (not its children).</summary>
    internal virtual bool HitsSelf(Vector2 local) => false;

    /// <summary>The pointer went down on this object (or a child that does not take presses).</summary>
    internal virtual void PointerDown(UiStage stage, Vector2 local)
    {
    }

    /// <summary>The pointer moved while held, after going down on this object.</summary>
    internal virtual void PointerDrag(UiStage stage, Vector2 local)
    {
    }

    /// <summary>The pointer came up after going down on this object.</summary>
    internal virtual void PointerUp(UiStage stage)
    {
    }

    /// <summary>A click reaches this object, from the child it bubbled up through (null at the initiator).</summary>
    internal virtual void HandleClick(UiStage stage, UiEventContext context, UiObject? from)
    {
    }

    /// <summary>Raises <see cref="Click"/>, each handler under its own guard.</summary>
    internal void RaiseClick(UiEventContext context) => UiEvents.Raise(Click, context);

    /// <summary>Draws the object's own picture inside its screen box.</summary>
    internal virtual void DrawSelf(UiRenderer renderer, Rect box)
    {
    }

    /// <summary>The box's top-left corner on the screen and its total scale.</summary>
    internal (Vector2 Origin, Vector2 Scale) Placement()
    {
        if (Parent == null)
        {
            return PlaceIn(Vector2.Zero, Vector2.One);
        }

        var (origin, s) = Parent.ContentPlacement();
        return PlaceIn(origin, s);
    }

    private static (float Position, float Size) Follow(UiAnchor anchor, float position, float size, float low, float high, float oldParent, float newParent) => anchor switch
    {
        UiAnchor.High => (newParent - high - size, size),
        UiAnchor.Middle => (position + ((newParent - oldParent) / 2), size),
        UiAnchor.Stretch => (low, Math.Max(0, newParent - low - high)),
        _ => (position, size),
    };

    private static UiAnchor ParseAnchor(string text) => text switch
    {
        "center" or "middle" => UiAnchor.Middle,
        "right" or "bottom" => UiAnchor.High,
        "stretch" => UiAnchor.Stretch,
        _ => UiAnchor.Low,
    };
}
