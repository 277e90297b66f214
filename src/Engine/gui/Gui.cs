using System.Numerics;

namespace Engine;

/// <summary>
/// The immediate-mode interface, called from <see cref="Component.OnDrawGui"/>: every frame the caller states
/// its controls again and each call lays itself out, draws through <see cref="Draw2D"/>, and reports what the
/// mouse did to it. Layout and hit tests use screen pixels with the origin at the TOP LEFT (the mouse is
/// converted from <see cref="Input"/>'s lower-left origin). A window's content function runs twice per frame:
/// once to measure (nothing drawn, no input, <see cref="IsMeasuring"/> true) so that expanding controls know the
/// room left, then to draw. Every control drawn is recorded in <see cref="LastFrame"/>, so tests find a button by
/// its text. Main thread only.
/// </summary>
public static class Gui
{
    private const float DefaultBarWidth = 14;
    private static readonly List<GuiGroup> Groups = new();
    private static readonly List<Rect> Clips = new();
    private static readonly List<Vector2> Origins = new();
    private static readonly Dictionary<GuiHintKey, GuiHint> Hints = new();
    private static List<GuiControl> recording = new();
    private static List<GuiControl> lastFrame = new();
    private static int depth;
    private static int baseDepth;
    private static int groupCounter;
    private static int controlCounter;
    private static bool inWindow;
    private static int windowId;
    private static Rect windowRect;
    private static bool measuring;
    private static ControlKey hot;
    private static Vector2 dragOffset;
    private static float thumbAnchor;

    /// <summary>The styles used when a call names none; shared by the whole app.</summary>
    public static GuiSkin Skin { get; set; } = new();

    /// <summary>The controls drawn in the last finished frame, in drawing order.</summary>
    public static IReadOnlyList<GuiControl> LastFrame => lastFrame;

    /// <summary>True while a window's content runs only to be measured.</summary>
    public static bool IsMeasuring => measuring;

    /// <summary>The mouse in interface coordinates (top-left origin).</summary>
    public static Vector2 MousePosition => ToGui(Input.MousePosition);

    /// <summary>Converts a screen position with the origin at the lower left to interface coordinates.</summary>
    public static Vector2 ToGui(Vector2 lowerLeft) => new(lowerLeft.X, Platform.ScreenHeight - lowerLeft.Y);

    /// <summary>Converts interface coordinates to a screen position with the origin at the lower left.</summary>
    public static Vector2 ToScreen(Vector2 topLeft) => new(topLeft.X, Platform.ScreenHeight - topLeft.Y);

    /// <summary>The first control of the kind with this text in the last frame, or null.</summary>
    public static GuiControl? Find(string text, GuiControlKind kind = GuiControlKind.Button)
    {
        foreach (var c in lastFrame)
        {
            if (c.Kind == kind && c.Text == text)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// A window with a title band, its content drawn by <paramref name="drawFn"/> (called with the id) in
    /// coordinates relative to the window. Returns the rectangle moved by a drag begun in <see cref="DragWindow(Rect)"/>.
    /// </summary>
    public static Rect Window(int id, Rect rect, Action<int> drawFn, string title, GuiStyle? style = null)
    {
        ArgumentNullException.ThrowIfNull(drawFn);
        EnsureRoot();
        if (inWindow)
        {
            EngineLog.Warning("gui: a window cannot open inside another window");
            return rect;
        }

        style ??= Skin.Window;
        var savedGroups = groupCounter;
        var savedControls = controlCounter;
        var savedBase = baseDepth;
        inWindow = true;
        windowId = id;
        windowRect = rect;
        RunWindowPass(id, rect, drawFn, title ?? string.Empty, style, true);
        RunWindowPass(id, rect, drawFn, title ?? string.Empty, style, false);
        inWindow = false;
        groupCounter = savedGroups;
        controlCounter = savedControls;
        baseDepth = savedBase;

        if (hot == ControlKey.Drag(id) && Input.MouseHeld(0))
        {
            var p = MousePosition - dragOffset;
            return rect with { X = p.X, Y = p.Y };
        }

        return rect;
    }

    /// <summary>Inside a window: a press in this rectangle (window coordinates) that no control took starts dragging the window.</summary>
    public static void DragWindow(Rect rect)
    {
        if (!inWindow || measuring)
        {
            return;
        }

        var o = Origin;
        var area = Intersect(new Rect(rect.X + o.X, rect.Y + o.Y, rect.Width, rect.Height), windowRect);
        var mouse = MousePosition;
        if (Input.MousePressed(0) && hot.IsNone && area.Contains(mouse))
        {
            hot = ControlKey.Drag(windowId);
            dragOffset = mouse - windowRect.Position;
        }
    }

    /// <summary>Inside a window: the whole window is its drag area.</summary>
    public static void DragWindow()
    {
        var o = Origin;
        DragWindow(new Rect(windowRect.X - o.X, windowRect.Y - o.Y, windowRect.Width, windowRect.Height));
    }

    /// <summary>A fixed rectangle (relative to the window or area it is in) whose content is laid out top to bottom and clipped to it.</summary>
    public static void BeginArea(Rect rect)
    {
        EnsureRoot();
        var o = Origin;
        var r = new Rect(rect.X + o.X, rect.Y + o.Y, Math.Max(0, rect.Width), Math.Max(0, rect.Height));
        var g = Push(GuiGroupKind.Area, r);
        Origins.Add(r.Position);
        g.MovesOrigin = true;
        PushClip(r);
        g.Clips = true;
        Record(GuiControlKind.Area, string.Empty, r);
    }

    public static void EndArea() => PopGroup(GuiGroupKind.Area);

    /// <summary>A row: the controls until <see cref="EndHorizontal"/> go left to right.</summary>
    public static void BeginHorizontal() => BeginGroup(GuiGroupKind.Horizontal);

    public static void EndHorizontal() => EndGroup(GuiGroupKind.Horizontal);

    /// <summary>A column: the controls until <see cref="EndVertical"/> go top to bottom.</summary>
    public static void BeginVertical() => BeginGroup(GuiGroupKind.Vertical);

    public static void EndVertical() => EndGroup(GuiGroupKind.Vertical);

    /// <summary>Empty room along the current group's direction.</summary>
    public static void Space(float pixels)
    {
        EnsureRoot();
        var g = Current;
        g.Cursor += pixels;
        g.FixedMain += pixels;
    }

    /// <summary>A text label in the style (the skin's label style when null): font size, colour, wrap, fixed width, alignment.</summary>
    public static void Label(string text, GuiStyle? style = null)
    {
        EnsureRoot();
        style ??= Skin.Label;
        text ??= string.Empty;
        var g = Current;
        var fontSize = Math.Max(1, style.FontSize);
        var pad = style.Padding;
        var available = AvailableWidth(g);
        float width;
        string[] lines;
        if (style.FixedWidth > 0 || ((style.WordWrap || style.StretchWidth) && !float.IsInfinity(available)))
        {
            width = style.FixedWidth > 0 ? style.FixedWidth : available;
            lines = TextWrap.Split(text, fontSize, width - (2 * pad), style.WordWrap);
        }
        else
        {
            lines = TextWrap.Split(text, fontSize, 0, false);
            width = WidestLine(lines, fontSize) + (2 * pad);
        }

        var height = style.FixedHeight > 0 ? style.FixedHeight : (lines.Length * LineHeight(fontSize)) + (2 * pad);
        var rect = Reserve(width, height, false, false);
        if (measuring)
        {
            return;
        }

        if (Record(GuiControlKind.Label, text, rect))
        {
            DrawBox(style, rect, style.Background);
            DrawLines(lines, rect, style, fontSize);
        }
    }

    /// <summary>A push button sized to its text within the limits; true in the frame a click on it ends (press and release over it).</summary>
    public static bool Button(string text, GuiSize size = default, GuiStyle? style = null)
    {
        EnsureRoot();
        style ??= Skin.Button;
        text ??= string.Empty;
        var fontSize = Math.Max(1, style.FontSize);
        var lines = TextWrap.Split(text, fontSize, 0, false);
        var w = size.ClampWidth(style.FixedWidth > 0 ? style.FixedWidth : WidestLine(lines, fontSize) + (2 * style.Padding));
        var h = size.ClampHeight(style.FixedHeight > 0 ? style.FixedHeight : (lines.Length * LineHeight(fontSize)) + (2 * style.Padding));
        var rect = Reserve(w, h, style.StretchWidth, false);
        if (measuring)
        {
            return false;
        }

        var id = NextControl();
        var visible = Record(GuiControlKind.Button, text, rect);
        var mouse = MousePosition;
        var over = rect.Contains(mouse) && InClip(mouse);
        var clicked = false;
        if (Input.MousePressed(0) && over && hot.IsNone)
        {
            hot = id;
        }
        else if (Input.MouseReleased(0) && hot == id)
        {
            hot = default;
            clicked = over;
        }

        if (visible)
        {
            DrawBox(style, rect, hot == id ? style.ActiveBackground : over ? style.HoverBackground : style.Background);
            DrawLines(lines, rect, style, fontSize);
        }

        return clicked;
    }

    /// <summary>
    /// A vertical scroll view at <paramref name="position"/> (its y is the scroll offset), <paramref name="fixedWidth"/>
    /// wide (the room available when 0) and as high as the room left in its group. Returns the position to use,
    /// after the wheel and the scrollbar, kept within the content measured before. Close with <see cref="EndScrollView"/>.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 position, float fixedWidth = 0)
    {
        EnsureRoot();
        var parent = Current;
        var key = new GuiHintKey(windowId, inWindow, groupCounter);
        var hasHint = Hints.TryGetValue(key, out var hint);
        var width = fixedWidth > 0 ? fixedWidth : AvailableWidth(parent);
        if (float.IsInfinity(width))
        {
            width = 0;
        }

        var view = float.IsInfinity(parent.Rect.Height)
            ? Reserve(width, hasHint ? hint.Content : 0, false, false)
            : Reserve(width, 0, false, true);
        var barStyle = Skin.VerticalScrollbar;
        var barWidth = Math.Min(barStyle.FixedWidth > 0 ? barStyle.FixedWidth : DefaultBarWidth, view.Width);
        var content = hasHint ? hint.Content : 0;
        var maxScroll = Math.Max(0, content - view.Height);
        var requested = float.IsNaN(position.Y) ? 0 : Math.Max(0, position.Y);
        var used = hasHint ? Math.Min(requested, maxScroll) : 0;
        if (!measuring && ScrollBar(view, barWidth, content, maxScroll, ref used))
        {
            requested = used;
        }

        var g = Push(GuiGroupKind.ScrollView, new Rect(view.X, view.Y - used, view.Width - barWidth, float.PositiveInfinity));
        g.View = view;
        g.RequestedScroll = requested;
        g.ScrollX = position.X;
        PushClip(new Rect(view.X, view.Y, view.Width - barWidth, view.Height));
        g.Clips = true;
        Record(GuiControlKind.ScrollView, string.Empty, view);
        return new Vector2(position.X, hasHint ? Math.Min(requested, maxScroll) : requested);
    }

    /// <summary>Closes the scroll view; returns its position kept within the content laid out now (2^31 scrolls to the end).</summary>
    public static Vector2 EndScrollView()
    {
        var g = PopGroup(GuiGroupKind.ScrollView);
        if (g == null)
        {
            return Vector2.Zero;
        }

        var max = Math.Max(0, g.ContentMain - g.View.Height);
        return new Vector2(g.ScrollX, Math.Clamp(g.RequestedScroll, 0, max));
    }

    /// <summary>Starts a frame of the interface. Called by the frame loop before the components draw.</summary>
    internal static void BeginFrame()
    {
        ClearFrameState();
        EnsureRoot();
    }

    /// <summary>Ends the frame: closes what callers left open and publishes the recorded controls. Called by the frame loop.</summary>
    internal static void EndFrame()
    {
        if (depth > 1)
        {
            EngineLog.Warning("gui: " + (depth - 1) + " groups were not ended");
        }

        if (Clips.Count > 0)
        {
            Draw2D.EndClip();
            Clips.Clear();
        }

        depth = 0;
        Origins.Clear();
        if (!Input.MouseHeld(0))
        {
            hot = default;
        }

        (lastFrame, recording) = (recording, lastFrame);
        recording.Clear();
    }

    internal static void ResetForTests()
    {
        ClearFrameState();
        Skin = new GuiSkin();
        Hints.Clear();
        hot = default;
        lastFrame.Clear();
        TextWrap.Clear();
    }

    private static void ClearFrameState()
    {
        recording.Clear();
        depth = 0;
        baseDepth = 0;
        Clips.Clear();
        Origins.Clear();
        inWindow = false;
        measuring = false;
        groupCounter = 0;
        controlCounter = 0;
    }

    private static GuiGroup Current => Groups[depth - 1];

    private static Vector2 Origin => Origins.Count > 0 ? Origins[^1] : Vector2.Zero;

    private static void RunWindowPass(int id, Rect rect, Action<int> drawFn, string title, GuiStyle style, bool measure)
    {
        measuring = measure;
        groupCounter = 0;
        controlCounter = 0;
        var startDepth = depth;
        var clipDepth = Clips.Count;
        var originDepth = Origins.Count;
        if (!measure && Record(GuiControlKind.Window, title, rect))
        {
            DrawBox(style, rect, style.Background);
            var fontSize = Math.Max(1, style.FontSize);
            var band = new Rect(rect.X, rect.Y, rect.Width, Skin.WindowTitleHeight);
            PushClip(rect);
            DrawLines(new[] { title }, band, style, fontSize);
            PopClip();
        }

        PushClip(rect);
        Origins.Add(rect.Position);
        var pad = style.Padding;
        var titleHeight = Skin.WindowTitleHeight;
        Push(GuiGroupKind.Root, new Rect(rect.X + pad, rect.Y + titleHeight, Math.Max(0, rect.Width - (2 * pad)), Math.Max(0, rect.Height - titleHeight - pad)));
        baseDepth = depth;
        try
        {
            drawFn(id);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }

        if (depth > baseDepth)
        {
            EngineLog.Warning("gui: window " + id + " left " + (depth - baseDepth) + " groups open");
        }

        while (depth > startDepth)
        {
            RememberHint(Groups[--depth]);
        }

        while (Clips.Count > clipDepth)
        {
            PopClip();
        }

        Origins.RemoveRange(originDepth, Origins.Count - originDepth);
        measuring = false;
    }

    /// <summary>Draws the scrollbar and applies the wheel and the bar to the offset; true when the user moved it.</summary>
    private static bool ScrollBar(Rect view, float barWidth, float content, float maxScroll, ref float offset)
    {
        var id = NextControl();
        var mouse = MousePosition;
        var inView = view.Contains(mouse) && InClip(mouse);
        var moved = false;
        if (Input.MouseScroll != 0 && inView && maxScroll > 0)
        {
            offset -= Input.MouseScroll * Skin.ScrollWheelStep;
            moved = true;
        }

        var track = new Rect(view.XMax - barWidth, view.Y, barWidth, view.Height);
        var thumbStyle = Skin.VerticalScrollbarThumb;
        var hasThumb = maxScroll > 0 && view.Height > 0;
        var thumbHeight = hasThumb ? Math.Clamp(view.Height * view.Height / content, Math.Min(Skin.MinThumbHeight, view.Height), view.Height) : 0;
        var thumbWidth = thumbStyle.StretchWidth || thumbStyle.FixedWidth <= 0 ? barWidth : Math.Min(thumbStyle.FixedWidth, barWidth);
        var travel = view.Height - thumbHeight;
        if (hasThumb)
        {
            var thumbY = track.Y + (travel * Math.Clamp(offset, 0, maxScroll) / maxScroll);
            var thumb = new Rect(track.X + ((barWidth - thumbWidth) / 2), thumbY, thumbWidth, thumbHeight);
            if (Input.MousePressed(0) && hot.IsNone && track.Contains(mouse) && InClip(mouse))
            {
                hot = id;
                if (thumb.Contains(mouse))
                {
                    thumbAnchor = mouse.Y - thumbY;
                }
                else
                {
                    thumbAnchor = float.NaN;
                    offset += mouse.Y < thumbY ? -view.Height : view.Height;
                    moved = true;
                }
            }
            else if (hot == id && Input.MouseHeld(0) && !float.IsNaN(thumbAnchor) && travel > 0)
            {
                offset = (mouse.Y - thumbAnchor - track.Y) / travel * maxScroll;
                moved = true;
            }
        }

        offset = Math.Clamp(offset, 0, maxScroll);
        if (Visible(track))
        {
            DrawBox(Skin.VerticalScrollbar, track, Skin.VerticalScrollbar.Background);
            if (hasThumb)
            {
                var thumbY = track.Y + (travel * offset / maxScroll);
                var thumb = new Rect(track.X + ((barWidth - thumbWidth) / 2), thumbY, thumbWidth, thumbHeight);
                var over = thumb.Contains(mouse);
                DrawBox(thumbStyle, thumb, hot == id ? thumbStyle.ActiveBackground : over ? thumbStyle.HoverBackground : thumbStyle.Background);
            }
        }

        return moved;
    }

    private static void BeginGroup(GuiGroupKind kind)
    {
        EnsureRoot();
        var p = Current;
        var rect = p.Horizontal
            ? new Rect(p.Cursor, p.Rect.Y, Math.Max(0, p.Rect.XMax - p.Cursor), p.Rect.Height)
            : new Rect(p.Rect.X, p.Cursor, p.Rect.Width, float.IsInfinity(p.Rect.Height) ? float.PositiveInfinity : Math.Max(0, p.Rect.YMax - p.Cursor));
        Push(kind, rect);
    }

    private static void EndGroup(GuiGroupKind kind)
    {
        var g = PopGroup(kind);
        if (g == null)
        {
            return;
        }

        if (g.Horizontal)
        {
            Reserve(g.ContentMain, g.Cross, false, false);
        }
        else
        {
            Reserve(g.Cross, g.ContentMain, false, false);
        }
    }

    private static GuiGroup Push(GuiGroupKind kind, Rect rect)
    {
        if (Groups.Count == depth)
        {
            Groups.Add(new GuiGroup());
        }

        var g = Groups[depth++];
        g.Start(kind, rect, new GuiHintKey(windowId, inWindow, groupCounter++));
        return g;
    }

    private static GuiGroup? PopGroup(GuiGroupKind kind)
    {
        if (depth <= Math.Max(1, baseDepth) || Current.Kind != kind)
        {
            EngineLog.Warning("gui: End" + kind + " without a matching Begin" + kind);
            return null;
        }

        var g = Groups[--depth];
        RememberHint(g);
        return g;
    }

    private static void RememberHint(GuiGroup g)
    {
        Hints[g.Key] = new GuiHint(g.FixedMain, g.ExpandCount, g.ContentMain);
        if (g.Clips)
        {
            g.Clips = false;
            PopClip();
        }

        if (g.MovesOrigin && Origins.Count > 0)
        {
            g.MovesOrigin = false;
            Origins.RemoveAt(Origins.Count - 1);
        }
    }

    /// <summary>Takes room for a control in the current group and returns its rectangle.</summary>
    private static Rect Reserve(float width, float height, bool stretchWidth, bool expandHeight)
    {
        var g = Current;
        if (g.Horizontal)
        {
            var h = expandHeight && !float.IsInfinity(g.Rect.Height) ? g.Rect.Height : height;
            var r = new Rect(g.Cursor, g.Rect.Y, width, h);
            g.Cursor += width;
            g.FixedMain += width;
            g.Cross = Math.Max(g.Cross, h);
            return r;
        }

        var w = stretchWidth ? g.Rect.Width : width;
        var hh = height;
        if (expandHeight)
        {
            hh = ExpandedHeight(g);
            g.ExpandCount++;
        }
        else
        {
            g.FixedMain += height;
        }

        var rect = new Rect(g.Rect.X, g.Cursor, w, hh);
        g.Cursor += hh;
        g.Cross = Math.Max(g.Cross, w);
        return rect;
    }

    /// <summary>The share of an expanding control: the group's height less what its fixed controls took last pass.</summary>
    private static float ExpandedHeight(GuiGroup g)
    {
        if (float.IsInfinity(g.Rect.Height))
        {
            return 0;
        }

        if (Hints.TryGetValue(g.Key, out var hint) && hint.ExpandCount > 0)
        {
            return Math.Max(0, (g.Rect.Height - hint.FixedMain) / hint.ExpandCount);
        }

        return Math.Max(0, g.Rect.YMax - g.Cursor);
    }

    private static float AvailableWidth(GuiGroup g) => g.Horizontal ? Math.Max(0, g.Rect.XMax - g.Cursor) : g.Rect.Width;

    private static void EnsureRoot()
    {
        if (depth == 0)
        {
            Push(GuiGroupKind.Root, new Rect(0, 0, Platform.ScreenWidth, Platform.ScreenHeight));
        }
    }

    private static ControlKey NextControl() => new(windowId, inWindow, ++controlCounter);

    private static void PushClip(Rect r)
    {
        var c = Clips.Count > 0 ? Intersect(Clips[^1], r) : r;
        Clips.Add(c);
        if (!measuring)
        {
            Draw2D.BeginClip(c);
        }
    }

    private static void PopClip()
    {
        Clips.RemoveAt(Clips.Count - 1);
        if (measuring)
        {
            return;
        }

        if (Clips.Count > 0)
        {
            Draw2D.BeginClip(Clips[^1]);
        }
        else
        {
            Draw2D.EndClip();
        }
    }

    private static bool InClip(Vector2 p) => Clips.Count == 0 || Clips[^1].Contains(p);

    private static bool Visible(Rect r)
    {
        var clip = Clips.Count > 0 ? Clips[^1] : new Rect(0, 0, Platform.ScreenWidth, Platform.ScreenHeight);
        return r.X < clip.XMax && r.XMax > clip.X && r.Y < clip.YMax && r.YMax > clip.Y;
    }

    /// <summary>Records a drawn control; returns whether any of it shows.</summary>
    private static bool Record(GuiControlKind kind, string text, Rect rect)
    {
        if (measuring)
        {
            return false;
        }

        var visible = Visible(rect);
        recording.Add(new GuiControl(kind, text, rect, visible));
        return visible;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var xMax = Math.Min(a.XMax, b.XMax);
        var yMax = Math.Min(a.YMax, b.YMax);
        return new Rect(x, y, Math.Max(0, xMax - x), Math.Max(0, yMax - y));
    }

    private static float LineHeight(int fontSize) => MathF.Ceiling(fontSize * Skin.LineHeightFactor);

    private static float WidestLine(string[] lines, int fontSize)
    {
        var widest = 0f;
        foreach (var line in lines)
        {
            widest = Math.Max(widest, Draw2D.MeasureText(line, fontSize).X);
        }

        return widest;
    }

    private static void DrawBox(GuiStyle style, Rect rect, Color fill)
    {
        if (fill.A > 0)
        {
            Draw2D.FillRect(rect, fill);
        }

        if (style.BorderColor.A > 0)
        {
            Draw2D.RectLines(rect, 1, style.BorderColor);
        }
    }

    /// <summary>Draws lines of text inside the rectangle less the padding, placed by the style's alignment; lines outside the clip are skipped.</summary>
    private static void DrawLines(string[] lines, Rect rect, GuiStyle style, int fontSize)
    {
        var pad = style.Padding;
        var inner = new Rect(rect.X + pad, rect.Y + pad, Math.Max(0, rect.Width - (2 * pad)), Math.Max(0, rect.Height - (2 * pad)));
        var lineHeight = LineHeight(fontSize);
        var block = lines.Length * lineHeight;
        var y = style.Alignment switch
        {
            TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight => inner.Y + ((inner.Height - block) / 2),
            TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => inner.YMax - block,
            _ => inner.Y,
        };
        var clip = Clips.Count > 0 ? Clips[^1] : new Rect(0, 0, Platform.ScreenWidth, Platform.ScreenHeight);
        foreach (var line in lines)
        {
            if (line.Length > 0 && y + lineHeight > clip.Y && y < clip.YMax)
            {
                var w = Draw2D.MeasureText(line, fontSize).X;
                var x = style.Alignment switch
                {
                    TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => inner.X + ((inner.Width - w) / 2),
                    TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => inner.XMax - w,
                    _ => inner.X,
                };
                Draw2D.Text(line, new Vector2(x, y + ((lineHeight - fontSize) / 2)), fontSize, style.TextColor);
            }

            y += lineHeight;
        }
    }

    /// <summary>Names an interactive control across frames: its window and its order among the interactive controls there.</summary>
    private readonly record struct ControlKey(int Window, bool InWindow, int Index)
    {
        public bool IsNone => Index == 0;

        public static ControlKey Drag(int window) => new(window, true, -1);
    }
}
