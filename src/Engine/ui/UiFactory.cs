namespace Engine;

/// <summary>Makes UI objects from layout nodes: the object of the node's kind (or a registered extension), then its children and settings.</summary>
internal static class UiFactory
{
    /// <summary>
    /// Builds a child node: a node made from a package component is built from that component, then takes the
    /// node's own settings. Null (with a logged error) when the component is missing.
    /// </summary>
    internal static UiObject? Build(UiLayoutNode node, UiPackage? package)
    {
        var reference = node.Ref;
        if (string.IsNullOrEmpty(reference))
        {
            var made = New(node.Kind, null, package);
            Construct(made, node);
            made.ConstructFromResource();
            return made;
        }

        var source = package?.Asset.GetComponent(reference);
        if (source == null)
        {
            EngineLog.Error("UI child \"" + node.Name + "\" is made from \"" + reference + "\", which no package in reach has");
            return null;
        }

        var obj = New(source.Kind, package!.Extension(reference), package);
        Construct(obj, source);
        obj.ApplyLayout(node);
        obj.ConstructFromResource();
        return obj;
    }

    /// <summary>Builds a package component as a top object.</summary>
    internal static UiObject BuildComponent(UiLayoutNode node, UiPackage package)
    {
        var obj = New(node.Kind, package.Extension(node.Name), package);
        Construct(obj, node);
        obj.ConstructFromResource();
        return obj;
    }

    private static void Construct(UiObject obj, UiLayoutNode node)
    {
        if (obj is UiComponent component)
        {
            component.ConstructFromLayout(node);
        }

        obj.ApplyLayout(node);
    }

    private static UiObject New(UiNodeKind kind, Func<UiObject>? extension, UiPackage? package)
    {
        UiObject obj = extension != null ? extension() : kind switch
        {
            UiNodeKind.Text => new UiText(),
            UiNodeKind.TextField => new UiTextField(),
            UiNodeKind.Rect => new UiRect(),
            UiNodeKind.Image => new UiImage(),
            UiNodeKind.Loader => new UiLoader(),
            UiNodeKind.Button => new UiButton(),
            UiNodeKind.Label => new UiLabel(),
            UiNodeKind.ProgressBar => new UiProgressBar(),
            UiNodeKind.Slider => new UiSlider(),
            UiNodeKind.ScrollBar => new UiScrollBar(),
            UiNodeKind.ComboBox => new UiComboBox(),
            UiNodeKind.List => new UiList(),
            _ => new UiComponent(),
        };
        obj.Package = package;
        return obj;
    }
}
