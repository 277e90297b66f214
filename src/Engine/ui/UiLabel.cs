namespace Engine;

/// <summary>A component with a title (its child "title") and an optional icon (its child "icon"). Main thread only.</summary>
public class UiLabel : UiComponent
{
    public string Title
    {
        get => UiTitled.Title(this).Text;
        set => UiTitled.Title(this).Text = value ?? string.Empty;
    }

    public override string Text
    {
        get => Title;
        set => Title = value;
    }

    public override string? Icon
    {
        get => UiTitled.GetIcon(this);
        set => UiTitled.SetIcon(this, value);
    }

    internal override void ApplyLayout(UiLayoutNode node)
    {
        base.ApplyLayout(node);
        UiTitled.ApplyLayout(this, node);
        if (node.Has("icon"))
        {
            Icon = node.Text("icon", string.Empty);
        }
    }
}
