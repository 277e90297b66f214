namespace Engine;

/// <summary>
/// The title text and icon that buttons, labels and combo boxes share: the child "title" (a text) and the child
/// "icon" (a loader). A title the layout does not give is made to fill the box, centred.
/// </summary>
internal static class UiTitled
{
    internal const string TitleChild = "title";
    internal const string IconChild = "icon";

    /// <summary>The "title" child, made when missing.</summary>
    internal static UiText Title(UiComponent owner)
    {
        if (owner.GetChild(TitleChild) is UiText text)
        {
            return text;
        }

        text = new UiText
        {
            Name = TitleChild,
            Align = UiAlign.Center,
            VerticalAlign = UiVerticalAlign.Middle,
            AnchorX = UiAnchor.Stretch,
            AnchorY = UiAnchor.Stretch,
        };
        text.SetSize(owner.Width, owner.Height);
        owner.AddChild(text);
        text.RecordGaps(owner.Width, owner.Height);
        return text;
    }

    /// <summary>The address the "icon" child shows, or null without one.</summary>
    internal static string? GetIcon(UiComponent owner) => (owner.GetChild(IconChild) as UiLoader)?.Url;

    /// <summary>Shows an address in the "icon" child; nothing without one.</summary>
    internal static void SetIcon(UiComponent owner, string? url)
    {
        if (owner.GetChild(IconChild) is UiLoader icon)
        {
            icon.Url = url;
        }
    }

    /// <summary>Applies "title", "fontSize" and "titleColor".</summary>
    internal static void ApplyLayout(UiComponent owner, UiLayoutNode node)
    {
        if (!node.Has("title") && !node.Has("fontSize") && !node.Has("titleColor") && owner.GetChild(TitleChild) == null)
        {
            return;
        }

        var title = Title(owner);
        title.Text = node.Text("title", title.Text);
        title.FontSize = node.Number("fontSize", title.FontSize);
        title.Color = node.Color("titleColor", title.Color);
    }
}
