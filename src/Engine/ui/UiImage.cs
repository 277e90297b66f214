namespace Engine;

/// <summary>
/// A picture stretched over its box: a texture set in code, or the package resource that the layout's "src" names,
/// asked for through the package's resource loader. Main thread only.
/// </summary>
public class UiImage : UiObject
{
    /// <summary>The picture, or null for none.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Multiplied into the picture's colours.</summary>
    public Color Color { get; set; } = Color.White;

    internal override void ApplyLayout(UiLayoutNode node)
    {
        base.ApplyLayout(node);
        Color = node.Color("color", Color);
        var src = node.Text("src", string.Empty);
        if (src.Length > 0 && Package != null)
        {
            Texture = Package.GetTexture(src);
        }
    }

    internal override bool HitsSelf(System.Numerics.Vector2 local) => Texture != null;

    internal override void DrawSelf(UiRenderer renderer, Rect box)
    {
        if (Texture is { } t && t)
        {
            renderer.Texture(t, new Rect(0, 0, t.Width, t.Height), box, Color);
        }
    }
}
