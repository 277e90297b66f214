using System.Numerics;

namespace Engine;

/// <summary>
/// Shows one picture fitted into its box: a texture set in code, a package resource addressed as
/// "ui://package/resource", or external content for any other address. External content comes from
/// <see cref="LoadExternal"/> and goes back through <see cref="FreeExternal"/>; both can be overridden. Main thread only.
/// </summary>
public class UiLoader : UiObject
{
    /// <summary>The prefix of package resource addresses.</summary>
    public const string PackageScheme = "ui://";

    private string? url;
    private Texture? texture;
    private bool external;

    /// <summary>The address of the content; setting it frees the old content and loads the new.</summary>
    public string? Url
    {
        get => url;
        set
        {
            if (value == url)
            {
                return;
            }

            ClearContent();
            url = value;
            LoadContent();
        }
    }

    public override string? Icon
    {
        get => Url;
        set => Url = value;
    }

    /// <summary>The picture shown; setting it in code frees external content and keeps the address.</summary>
    public Texture? Texture
    {
        get => texture;
        set
        {
            if (ReferenceEquals(value, texture))
            {
                return;
            }

            ClearContent();
            texture = value;
            FitToContent();
        }
    }

    public UiFill Fill { get; set; }

    public UiAlign Align { get; set; }

    public UiVerticalAlign VerticalAlign { get; set; }

    /// <summary>When true the box takes the picture's size.</summary>
    public bool AutoSize { get; set; }

    /// <summary>Multiplied into the picture's colours.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Frees the content, then the object.</summary>
    public override void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        ClearContent();
        base.Dispose();
    }

    /// <summary>
    /// Loads content for an address outside the packages. This loader asks its package's resource loader for a
    /// texture of that name; an override calls <see cref="OnExternalLoadSuccess"/> or <see cref="OnExternalLoadFailed"/>.
    /// </summary>
    protected virtual void LoadExternal()
    {
        var t = Package?.GetTexture(url!);
        if (t != null)
        {
            OnExternalLoadSuccess(t);
        }
        else
        {
            OnExternalLoadFailed();
        }
    }

    /// <summary>Gives back external content when it is replaced or the loader is disposed. This loader keeps nothing, so it does nothing.</summary>
    protected virtual void FreeExternal(Texture texture)
    {
    }

    /// <summary>Shows external content that <see cref="LoadExternal"/> got.</summary>
    protected void OnExternalLoadSuccess(Texture loaded)
    {
        ArgumentNullException.ThrowIfNull(loaded);
        ClearContent();
        texture = loaded;
        external = true;
        FitToContent();
    }

    /// <summary>Tells that <see cref="LoadExternal"/> found nothing; the loader stays empty.</summary>
    protected void OnExternalLoadFailed() => EngineLog.Warning("UI loader \"" + Name + "\" found no content for \"" + url + "\"");

    internal override void ApplyLayout(UiLayoutNode node)
    {
        base.ApplyLayout(node);
        Fill = node.Text("fill", string.Empty) switch
        {
            "scale" => UiFill.Scale,
            "scaleFree" => UiFill.ScaleFree,
            "scaleNoBorder" => UiFill.ScaleNoBorder,
            "none" => UiFill.None,
            _ => Fill,
        };
        Align = node.AlignOr(Align);
        VerticalAlign = node.VerticalAlignOr(VerticalAlign);
        Color = node.Color("color", Color);
        if (node.Has("url"))
        {
            Url = node.Text("url", string.Empty);
        }
    }

    internal override bool HitsSelf(Vector2 local) => texture != null;

    /// <summary>The picture's box inside the loader's box, in the loader's own pixels.</summary>
    internal Rect ContentRect()
    {
        if (texture == null)
        {
            return default;
        }

        float w = texture.Width, h = texture.Height;
        switch (Fill)
        {
            case UiFill.ScaleFree:
                return new Rect(0, 0, Width, Height);
            case UiFill.Scale:
            case UiFill.ScaleNoBorder:
                var sx = Width / w;
                var sy = Height / h;
                var s = Fill == UiFill.Scale ? Math.Min(sx, sy) : Math.Max(sx, sy);
                w *= s;
                h *= s;
                break;
        }

        var x = Align switch { UiAlign.Center => (Width - w) / 2, UiAlign.Right => Width - w, _ => 0 };
        var y = VerticalAlign switch { UiVerticalAlign.Middle => (Height - h) / 2, UiVerticalAlign.Bottom => Height - h, _ => 0 };
        return new Rect(x, y, w, h);
    }

    internal override void DrawSelf(UiRenderer renderer, Rect box)
    {
        if (texture is not { } t || !t)
        {
            return;
        }

        var c = ContentRect();
        var sx = Width > 0 ? box.Width / Width : 1;
        var sy = Height > 0 ? box.Height / Height : 1;
        renderer.Texture(t, new Rect(0, 0, t.Width, t.Height), new Rect(box.X + (c.X * sx), box.Y + (c.Y * sy), c.Width * sx, c.Height * sy), Color);
    }

    private void LoadContent()
    {
        if (string.IsNullOrEmpty(url))
        {
            return;
        }

        if (url.StartsWith(PackageScheme, StringComparison.Ordinal))
        {
            var rest = url.AsSpan(PackageScheme.Length);
            var slash = rest.IndexOf('/');
            var stage = EngineHost.Current?.Ui;
            var package = slash > 0 ? stage?.Packages.Get(rest[..slash].ToString()) : null;
            texture = package?.GetTexture(rest[(slash + 1)..].ToString());
            if (texture == null)
            {
                EngineLog.Warning("UI loader \"" + Name + "\" found no package resource \"" + url + "\"");
            }

            FitToContent();
            return;
        }

        LoadExternal();
    }

    private void ClearContent()
    {
        var old = texture;
        var wasExternal = external;
        texture = null;
        external = false;
        if (wasExternal && old != null)
        {
            FreeExternal(old);
        }
    }

    private void FitToContent()
    {
        if (AutoSize && texture != null)
        {
            SetSize(texture.Width, texture.Height);
        }
    }
}
