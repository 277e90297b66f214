using System.Numerics;

namespace Engine;

/// <summary>
/// The root of a plain screen-space UI: while active it draws the <see cref="PlainImage"/>s below it in tree order
/// (a later one on top) after the cameras, through the backend's texture drawing, and feeds the pointer (the mouse,
/// or the first touch) to the <see cref="PlainButton"/>s: the topmost image that <see cref="Raycast"/> hits decides
/// which button is highlighted, pressed and, on release over the same button, clicked. Canvases draw and take input
/// by <see cref="sortingOrder"/>, then in order of enabling. Main thread only.
/// </summary>
[TemplateComponent("PlainCanvas")]
public sealed class PlainCanvas : Component, ITemplateFields
{
    private readonly List<PlainImage> images = new();
    private readonly Action draw;
    private readonly Action input;
    private EngineHost? host;
    private PlainButton? pressed;
    private PlainButton? hovered;

    public PlainCanvas()
    {
        draw = Draw;
        input = HandlePointer;
    }

    /// <summary>Canvases with a higher order draw later, on top.</summary>
    public int sortingOrder;

    bool ITemplateFields.ReadField(string name, in TemplateValue value) => TemplateFieldSetter.Set(this, name, value);

    /// <summary>The topmost active image below this canvas that is a raycast target and passes its hit test at the point (screen pixels, top-left origin), or null.</summary>
    public PlainImage? Raycast(Vector2 point)
    {
        Collect();
        for (var i = images.Count - 1; i >= 0; i--)
        {
            var image = images[i];
            if (image.raycastTarget && image.HitTest(point))
            {
                return image;
            }
        }

        return null;
    }

    /// <summary>The pointer in screen pixels with the origin at the top left: the first touch if any, else the mouse.</summary>
    public static Vector2 PointerPosition()
    {
        var p = Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;
        return new Vector2(p.X, Platform.ScreenHeight - p.Y);
    }

    protected internal override void OnEnabled()
    {
        host = EngineHost.Current;
        if (host != null)
        {
            host.Render += draw;
            host.FrameStarted += input;
        }
    }

    protected internal override void OnDisabled()
    {
        if (host != null)
        {
            host.Render -= draw;
            host.FrameStarted -= input;
            host = null;
        }

        pressed = null;
        hovered = null;
    }

    private void Collect()
    {
        images.Clear();
        Collect(SceneObject);
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveSelf)
        {
            return;
        }

        foreach (var c in o.Components)
        {
            if (c is PlainImage image && image.IsEnabled && !image.IsDestroyed)
            {
                images.Add(image);
            }
        }

        foreach (var child in o.Transform.Children)
        {
            Collect(child.SceneObject);
        }
    }

    private void Draw()
    {
        if (host?.Backend is not { } backend || !IsActiveAndEnabled)
        {
            return;
        }

        Collect();
        var textures = backend as ITextureDraw;
        foreach (var image in images)
        {
            var s = image.sprite;
            if (s != null && s.Texture && textures != null)
            {
                textures.DrawTexture(s.Texture, s.Rect, image.rect, image.DrawColor);
            }
            else if (s == null)
            {
                backend.FillRect(image.rect, image.DrawColor);
            }
        }
    }

    private void HandlePointer()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        var touching = Input.TouchCount > 0;
        var down = touching ? Input.GetTouch(0).Phase == TouchPhase.Began : Input.MousePressed(0);
        var up = touching ? Input.GetTouch(0).Phase is TouchPhase.Ended or TouchPhase.Canceled : Input.MouseReleased(0);
        var under = ButtonOf(Raycast(PointerPosition()));
        if (hovered != under)
        {
            if (hovered && hovered != pressed)
            {
                hovered!.SetPointerState(SelectionState.Normal);
            }

            hovered = under;
        }

        if (down)
        {
            pressed = under;
        }

        if (pressed)
        {
            pressed!.SetPointerState(under == pressed ? SelectionState.Pressed : SelectionState.Normal);
        }
        else if (hovered)
        {
            hovered!.SetPointerState(SelectionState.Highlighted);
        }

        if (up)
        {
            var clicked = pressed;
            pressed = null;
            if (clicked)
            {
                clicked!.SetPointerState(clicked == under ? SelectionState.Highlighted : SelectionState.Normal);
                if (clicked == under)
                {
                    clicked.Press();
                }
            }
        }
    }

    // The button on the hit image's object or the nearest one above it, up to this canvas.
    private PlainButton? ButtonOf(PlainImage? image)
    {
        for (var t = image?.Transform; t != null; t = t.Parent)
        {
            var button = t.SceneObject.GetComponent<PlainButton>();
            if (button != null && button.IsActiveAndEnabled)
            {
                return button;
            }

            if (t == Transform)
            {
                break;
            }
        }

        return null;
    }
}
