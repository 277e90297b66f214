using System.Numerics;

namespace Engine;

/// <summary>
/// A UI object that holds named children and controllers, built from a package layout by
/// <see cref="ConstructFromLayout"/>. Children keep their place by their anchors when the component is resized.
/// Main thread only.
/// </summary>
public class UiComponent : UiObject
{
    private readonly List<UiObject> children = new();
    private readonly List<UiController> controllers = new();
    private float laidOutWidth;
    private float laidOutHeight;

    /// <summary>When true, the whole box takes the pointer, not only its children.</summary>
    public bool Opaque { get; set; }

    /// <summary>When true, children are drawn and hit only inside the box.</summary>
    public bool Clip { get; set; }

    /// <summary>A colour the box is filled with below the children; clear for none.</summary>
    public Color BackgroundColor { get; set; } = Color.Clear;

    public int NumChildren => children.Count;

    public IReadOnlyList<UiController> Controllers => controllers;

    /// <summary>Builds the children and controllers that the layout node describes, below any the component has.</summary>
    public virtual void ConstructFromLayout(UiLayoutNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var designWidth = node.Number("width", Width);
        var designHeight = node.Number("height", Height);
        SetSize(designWidth, designHeight);
        foreach (var (name, pages) in node.Controllers)
        {
            controllers.Add(new UiController(this, name, pages));
        }

        foreach (var childNode in node.Children)
        {
            var child = UiFactory.Build(childNode, Package);
            if (child == null)
            {
                continue;
            }

            AddChild(child);
            child.RecordGaps(designWidth, designHeight);
        }

        foreach (var c in controllers)
        {
            c.Apply();
        }
    }

    /// <summary>The first child of this name, or null.</summary>
    public UiObject? GetChild(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>A descendant by a path of child names joined by "/" or ".", or null.</summary>
    public UiObject? GetChildByPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        UiObject? at = this;
        foreach (var part in path.Split('/', '.'))
        {
            at = (at as UiComponent)?.GetChild(part);
            if (at == null)
            {
                return null;
            }
        }

        return at;
    }

    public UiObject GetChildAt(int index) => children[index];

    /// <summary>The index of a child, or -1.</summary>
    public int GetChildIndex(UiObject child) => children.IndexOf(child);

    /// <summary>The controller of this name, or null.</summary>
    public UiController? GetController(string name)
    {
        foreach (var c in controllers)
        {
            if (c.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Adds a child on top of the others; a child of another component moves here.</summary>
    public UiObject AddChild(UiObject child) => AddChildAt(child, children.Count);

    public UiObject AddChildAt(UiObject child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child == this || IsAncestor(child))
        {
            throw new ArgumentException("a component cannot hold itself or one of its parents", nameof(child));
        }

        if (child.Parent == this)
        {
            children.Remove(child);
        }
        else
        {
            child.Parent?.RemoveChild(child);
        }

        children.Insert(Math.Clamp(index, 0, children.Count), child);
        child.Parent = this;
        return child;
    }

    /// <summary>Takes a child out (it is not disposed); false when it is not a child.</summary>
    public bool RemoveChild(UiObject child)
    {
        if (child == null || !children.Remove(child))
        {
            return false;
        }

        child.Parent = null;
        return true;
    }

    /// <summary>Takes every child out, disposing them when asked.</summary>
    public void RemoveChildren(bool dispose)
    {
        while (children.Count > 0)
        {
            var child = children[^1];
            children.RemoveAt(children.Count - 1);
            child.Parent = null;
            if (dispose)
            {
                child.Dispose();
            }
        }
    }

    /// <summary>Disposes every child, then the component.</summary>
    public override void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        RemoveChildren(true);
        base.Dispose();
    }

    /// <summary>Where the children's origin lies on the screen, and their scale.</summary>
    internal (Vector2 Origin, Vector2 Scale) ContentPlacement()
    {
        var (origin, s) = Placement();
        return (origin - (ContentOffset * s), s);
    }

    /// <summary>How far the content is scrolled.</summary>
    internal virtual Vector2 ContentOffset => Vector2.Zero;

    internal override void ApplyLayout(UiLayoutNode node)
    {
        base.ApplyLayout(node);
        Opaque = node.Bool("opaque", Opaque);
        Clip = node.Bool("clip", Clip);
        BackgroundColor = node.Color("color", BackgroundColor);
    }

    internal override void SizeChanged()
    {
        if (laidOutWidth != Width || laidOutHeight != Height)
        {
            foreach (var child in children.ToArray())
            {
                child.FollowParent(laidOutWidth, laidOutHeight, Width, Height);
            }
        }

        laidOutWidth = Width;
        laidOutHeight = Height;
    }

    internal override bool HitsSelf(Vector2 local) => Opaque;

    internal override void DrawSelf(UiRenderer renderer, Rect box)
    {
        if (BackgroundColor.A > 0)
        {
            renderer.Fill(box, BackgroundColor);
        }
    }

    private bool IsAncestor(UiObject o)
    {
        for (var p = Parent; p != null; p = p.Parent)
        {
            if (p == o)
            {
                return true;
            }
        }

        return false;
    }
}
