using System.Numerics;

namespace Engine;

/// <summary>
/// The UI of one engine host: its packages, the shown roots in sorting order, the open popup, the pointer and the
/// keyboard focus. Each frame the host calls <see cref="HandleInput"/> after reading input and <see cref="Draw"/>
/// after the cameras, before the debug interface. Coordinates are screen pixels with the origin at the top left.
/// Main thread only.
/// </summary>
public sealed class UiStage
{
    /// <summary>Pixels a list scrolls per wheel step.</summary>
    public const float WheelStep = 40;

    private readonly List<Root> roots = new();
    private readonly UiRenderer renderer = new();
    private long nextSequence;
    private UiObject? pressed;
    private UiComboBox? popupOwner;
    private UiList? popup;

    public UiPackages Packages { get; } = new();

    /// <summary>The width of the UI root: the screen's width.</summary>
    public float Width { get; private set; }

    /// <summary>The height of the UI root: the screen's height.</summary>
    public float Height { get; private set; }

    /// <summary>The text field that has the keyboard, or null.</summary>
    public UiTextField? Focus { get; private set; }

    /// <summary>The roots, lowest sorting order first (the drawing order).</summary>
    public List<UiObject> Roots
    {
        get
        {
            var list = new List<UiObject>(roots.Count);
            foreach (var r in roots)
            {
                list.Add(r.Object);
            }

            return list;
        }
    }

    /// <summary>Puts an object on the screen at a sorting order; already there, it only changes its order.</summary>
    public void AddRoot(UiObject root, int sortingOrder) => AddRoot(root, sortingOrder, null);

    /// <summary>Takes an object off the screen; false when it was not a root.</summary>
    public bool RemoveRoot(UiObject root)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].Object == root)
            {
                roots.RemoveAt(i);
                Forget(root);
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// An object by a path of names joined by "/": the first names a shown root, the rest its descendants
    /// ("ConfirmWindow/confirmBtn"). Roots of higher sorting order are searched first. Null when none matches.
    /// </summary>
    public UiObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            var r = roots[i];
            if (r.Object.Name != first || !IsShown(r))
            {
                continue;
            }

            if (slash < 0)
            {
                return r.Object;
            }

            if (r.Object is UiComponent c && c.GetChildByPath(path[(slash + 1)..]) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The deepest shown, touchable object that takes the pointer at a screen point (popup first, then roots from the top), or null.</summary>
    public UiObject? HitTest(Vector2 point)
    {
        if (popup != null && Hit(popup, point, Vector2.Zero, Vector2.One, null) is { } inPopup)
        {
            return inPopup;
        }

        for (var i = roots.Count - 1; i >= 0; i--)
        {
            if (IsShown(roots[i]) && Hit(roots[i].Object, point, Vector2.Zero, Vector2.One, null) is { } hit)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>Delivers a click to an object as if the pointer were pressed and released on its centre, without hit testing.</summary>
    public void Click(UiObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var r = target.ScreenRect;
        DispatchClick(target, new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2)));
    }

    /// <summary>Gives the keyboard to a text field, or takes it away with null.</summary>
    public void SetFocus(UiTextField? field)
    {
        if (Focus != null)
        {
            Focus.Focused = false;
        }

        Focus = field;
        if (field != null)
        {
            field.Focused = true;
        }
    }

    /// <summary>Reads the pointer, the wheel and the keys of this frame and delivers them. Called by the frame loop.</summary>
    internal void HandleInput(IBackend backend)
    {
        ReadPointer(out var point, out var down, out var held, out var up, out var canceled);
        if (down)
        {
            Press(point);
        }
        else if (held && pressed != null)
        {
            Guard(pressed, static (o, s, local) => o.PointerDrag(s, local), point);
        }

        if (up && pressed != null)
        {
            var target = pressed;
            pressed = null;
            Guard(target, static (o, s, _) => o.PointerUp(s), point);
            if (!canceled && HitTest(point) is { } hit && IsSelfOrAncestor(target, hit))
            {
                DispatchClick(target, point);
            }
        }

        if (Input.MouseScroll != 0)
        {
            for (var o = HitTest(point); o != null; o = o.Parent)
            {
                if (o is UiList list)
                {
                    list.ScrollBy(-Input.MouseScroll * WheelStep);
                    break;
                }
            }
        }

        if (Focus != null)
        {
            if (Focus.IsDisposed || Input.KeyPressed(Key.Escape))
            {
                SetFocus(null);
            }
            else
            {
                Focus.TypeKeys(backend);
            }
        }
    }

    /// <summary>Draws the shown roots in sorting order, then the open popup. Called by the frame loop.</summary>
    internal void Draw(IBackend backend)
    {
        renderer.Begin(backend);
        for (var i = 0; i < roots.Count; i++)
        {
            if (IsShown(roots[i]))
            {
                DrawTree(roots[i].Object, Vector2.Zero, Vector2.One);
            }
        }

        if (popup != null)
        {
            DrawTree(popup, Vector2.Zero, Vector2.One);
        }
    }

    internal void AddRoot(UiObject root, int sortingOrder, UiPanel? panel)
    {
        ArgumentNullException.ThrowIfNull(root);
        RemoveRoot(root);
        root.Parent?.RemoveChild(root);
        var entry = new Root(root, sortingOrder, nextSequence++, panel);
        var at = roots.Count;
        while (at > 0 && roots[at - 1].Order > sortingOrder)
        {
            at--;
        }

        roots.Insert(at, entry);
    }

    internal void SetOrder(UiObject root, int sortingOrder)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].Object == root)
            {
                var r = roots[i];
                roots.RemoveAt(i);
                var at = roots.Count;
                while (at > 0 && (roots[at - 1].Order > sortingOrder || (roots[at - 1].Order == sortingOrder && roots[at - 1].Sequence > r.Sequence)))
                {
                    at--;
                }

                roots.Insert(at, r with { Order = sortingOrder });
                return;
            }
        }
    }

    internal void OpenPopup(UiComboBox owner, UiList list)
    {
        ClosePopup(popupOwner);
        popupOwner = owner;
        popup = list;
    }

    internal void ClosePopup(UiComboBox? owner)
    {
        if (owner == null || owner != popupOwner)
        {
            return;
        }

        var list = popup;
        popup = null;
        popupOwner = null;
        owner.PopupClosed();
        list?.Dispose();
    }

    /// <summary>Takes the new screen size; fitted panels follow. The frame loop calls it as the screen is read.</summary>
    internal void Resize(float width, float height)
    {
        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        foreach (var r in roots.ToArray())
        {
            r.Panel?.Fit();
        }
    }

    private static bool IsShown(Root r) => r.Object.IsShown && (r.Panel is null || r.Panel.IsActiveAndEnabled);

    private static bool IsSelfOrAncestor(UiObject candidate, UiObject o)
    {
        for (UiObject? at = o; at != null; at = at.Parent)
        {
            if (at == candidate)
            {
                return true;
            }
        }

        return false;
    }

    private static UiObject? Hit(UiObject o, Vector2 point, Vector2 parentOrigin, Vector2 parentScale, Rect? clip)
    {
        if (!o.IsShown || !o.Touchable)
        {
            return null;
        }

        var (topLeft, scale) = o.PlaceIn(parentOrigin, parentScale);
        var box = new Rect(topLeft.X, topLeft.Y, o.Width * scale.X, o.Height * scale.Y);
        if (o is UiComponent c && (!c.Clip || box.Contains(point)))
        {
            var childClip = c.Clip ? (clip is { } outer ? UiRenderer.Intersect(outer, box) : box) : clip;
            var childOrigin = topLeft - (c.ContentOffset * scale);
            for (var i = c.NumChildren - 1; i >= 0; i--)
            {
                if (Hit(c.GetChildAt(i), point, childOrigin, scale, childClip) is { } hit)
                {
                    return hit;
                }
            }
        }

        if (box.Contains(point) && (clip is not { } limit || limit.Contains(point)))
        {
            var local = new Vector2(scale.X == 0 ? 0 : (point.X - topLeft.X) / scale.X, scale.Y == 0 ? 0 : (point.Y - topLeft.Y) / scale.Y);
            if (o.HitsSelf(local))
            {
                return o;
            }
        }

        return null;
    }

    private void DrawTree(UiObject o, Vector2 parentOrigin, Vector2 parentScale)
    {
        if (!o.IsShown || o.Alpha <= 0)
        {
            return;
        }

        var (topLeft, scale) = o.PlaceIn(parentOrigin, parentScale);
        var box = new Rect(topLeft.X, topLeft.Y, o.Width * scale.X, o.Height * scale.Y);
        var alpha = renderer.Alpha;
        var grayed = renderer.Grayed;
        var tint = renderer.Tint;
        renderer.Alpha = alpha * o.Alpha;
        renderer.Grayed = grayed || o.Grayed;
        if (o.Filter is { } filter)
        {
            renderer.Tint = new Color(tint.R * filter.Tint.R, tint.G * filter.Tint.G, tint.B * filter.Tint.B, tint.A * filter.Tint.A);
        }

        try
        {
            o.DrawSelf(renderer, box);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }

        if (o is UiComponent c && c.NumChildren > 0)
        {
            if (c.Clip)
            {
                renderer.PushClip(box);
            }

            var childOrigin = topLeft - (c.ContentOffset * scale);
            for (var i = 0; i < c.NumChildren; i++)
            {
                DrawTree(c.GetChildAt(i), childOrigin, scale);
            }

            if (c.Clip)
            {
                renderer.PopClip();
            }
        }

        renderer.Alpha = alpha;
        renderer.Grayed = grayed;
        renderer.Tint = tint;
    }

    private void Press(Vector2 point)
    {
        var hit = HitTest(point);
        if (popupOwner != null && (hit == null || (!IsSelfOrAncestor(popup!, hit) && !IsSelfOrAncestor(popupOwner, hit))))
        {
            ClosePopup(popupOwner);
        }

        SetFocus(hit as UiTextField);
        pressed = hit;
        if (hit != null)
        {
            Guard(hit, static (o, s, local) => o.PointerDown(s, local), point);
        }
    }

    private void DispatchClick(UiObject target, Vector2 point)
    {
        var context = new UiEventContext(target, point);
        UiObject? from = null;
        for (var o = target; o != null && !o.IsDisposed; o = o.Parent)
        {
            context.Sender = o;
            try
            {
                o.HandleClick(this, context, from);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }

            o.RaiseClick(context);
            if (context.IsStopped)
            {
                break;
            }

            from = o;
        }
    }

    private void Guard(UiObject o, Action<UiObject, UiStage, Vector2> action, Vector2 point)
    {
        try
        {
            action(o, this, o.GlobalToLocal(point));
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    /// <summary>Drops what the stage holds of an object leaving the screen.</summary>
    private void Forget(UiObject root)
    {
        if (pressed != null && IsSelfOrAncestor(root, pressed))
        {
            pressed = null;
        }

        if (Focus != null && IsSelfOrAncestor(root, Focus))
        {
            SetFocus(null);
        }

        if (popupOwner != null && IsSelfOrAncestor(root, popupOwner))
        {
            ClosePopup(popupOwner);
        }
    }

    /// <summary>The pointer this frame: the first touch when there is one, else the left mouse button.</summary>
    private void ReadPointer(out Vector2 point, out bool down, out bool held, out bool up, out bool canceled)
    {
        canceled = false;
        if (Input.TouchCount > 0)
        {
            var t = Input.GetTouch(0);
            point = new Vector2(t.Position.X, Height - t.Position.Y);
            down = t.Phase == TouchPhase.Began;
            up = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            canceled = t.Phase == TouchPhase.Canceled;
            held = !up;
            return;
        }

        point = new Vector2(Input.MousePosition.X, Height - Input.MousePosition.Y);
        down = Input.MousePressed(0);
        held = Input.MouseHeld(0);
        up = Input.MouseReleased(0);
    }

    private readonly record struct Root(UiObject Object, int Order, long Sequence, UiPanel? Panel);
}
