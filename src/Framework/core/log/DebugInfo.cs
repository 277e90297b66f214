using Engine;

namespace Base;

/// <summary>One kept line of the debug console: its text and its display style, which carries the line's colour.</summary>
public sealed class DebugInfo
{
    public DebugInfo(string msg, GuiStyle style)
    {
        this.msg = msg;
        this.style = style;
    }

    public string msg;

    public GuiStyle style;
}
