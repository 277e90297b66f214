namespace Engine;

/// <summary>The kind of a recorded control.</summary>
public enum GuiControlKind
{
    Window,
    Area,
    Button,
    Label,
    ScrollView,
}

/// <summary>
/// One control as the immediate-mode interface laid it out in a frame: its kind, text (a window's title) and
/// rectangle in screen pixels with the origin at the top left. <see cref="Visible"/> is false when the control lies
/// wholly outside its clip (scrolled out of view).
/// </summary>
public readonly record struct GuiControl(GuiControlKind Kind, string Text, Rect Rect, bool Visible);
