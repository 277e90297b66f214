using Engine;

namespace GameScripts;

/// <summary>
/// The lobby widget, a UI component written as a script. The package builds it from the board's layout through its
/// adaptor; it keeps the line texts "line0".. of the layout and shows one line per sample.
/// </summary>
public class LobbyBoard : UiComponent
{
    private UiObject[] lines = new UiObject[BoardLine.Count];

    /// <summary>How many of the layout's lines were found.</summary>
    public int Lines;

    public override void ConstructFromLayout(UiLayoutNode node)
    {
        base.ConstructFromLayout(node);
        Lines = 0;
        for (var i = 0; i < BoardLine.Count; i++)
        {
            lines[i] = GetChild("line" + i);
            if (lines[i] != null)
            {
                Lines++;
            }
        }
    }

    /// <summary>Shows a line's text; a line the layout lacks is skipped.</summary>
    public void Show(int line, string text)
    {
        if (line >= 0 && line < lines.Length && lines[line] != null)
        {
            lines[line].Text = text;
        }
    }

    public override string ToString() => "LobbyBoard";
}
