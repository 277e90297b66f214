/*
 * Turns a decoded template tree into live scene objects in passes whose order matters. Build first
 * makes the objects and, through AddComponents, their components, so both lookup tables are
 * complete before ReadFields runs and a reference may point forward as well as back. Resolve uses
 * those tables to swap stored indexes for members of the new copy. AddComponents logs an unknown
 * type and ReadFields a failed field, and both then carry on with the rest.
 */
namespace Engine;

/// <summary>
/// Builds the copy of a template's tree: every object, inactive at first, with its components; then each
/// component reads its authored fields, with object and component references redirected into the copy and asset
/// references resolved; then the copy is placed under its parent and its own active flags set, which runs the
/// creation and enable callbacks of the active objects at once (start runs before the next frame). An unknown
/// component type or a field that does not read is logged and skipped. Main thread only.
/// </summary>
internal static class TemplateInstantiator
{
    internal static SceneObject Build(Template template, TemplateTree tree, Transform? parent, (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)? place = null)
    {
        var nodes = tree.Nodes;
        var objects = new SceneObject[nodes.Length];
        // Indexed by object and then by place in its stored component list, the same two numbers
        // that a component reference holds.
        var components = new Component?[nodes.Length][];
        for (var i = 0; i < nodes.Length; i++)
        {
            var node = nodes[i];
            var o = new SceneObject(node.Name, false);
            objects[i] = o;
            o.Tag = node.Tag;
            o.Layer = node.Layer;
            if (node.Parent >= 0)
            {
                // The parent is already in the table, because TemplateFormat accepts only a parent
                // index lower than the object's own. The local values are set after this, so they
                // are relative to that parent.
                o.Transform.SetParent(objects[node.Parent].Transform, false);
            }

            o.Transform.LocalPosition = node.Position;
            o.Transform.LocalRotation = node.Rotation;
            o.Transform.LocalScale = node.Scale;
            components[i] = AddComponents(template, o, node);
        }

        for (var i = 0; i < nodes.Length; i++)
        {
            var data = nodes[i].Components;
            for (var c = 0; c < data.Length; c++)
            {
                // A component that was left out is null and fails this test, as does one that
                // reads no fields; their stored fields are passed over.
                if (components[i][c] is ITemplateFields reader)
                {
                    ReadFields(template, reader, nodes[i], data[c], objects, components);
                }
            }
        }

        // Starts at 1 because the root has to stay inactive until the end; no object goes live
        // while the flags of others are still being set.
        for (var i = 1; i < nodes.Length; i++)
        {
            objects[i].SetActiveSilently(nodes[i].Active);
        }

        var root = objects[0];
        if (parent != null)
        {
            root.Transform.SetParent(parent, false);
        }

        // A given place replaces the root's position and rotation but not its scale. It is not
        // written as local values, so it must come after the parenting.
        if (place is { } at)
        {
            root.Transform.Position = at.Position;
            root.Transform.Rotation = at.Rotation;
        }

        // Last on purpose: done earlier, callbacks could run with unread fields or before the copy
        // is in its place.
        root.SetActive(nodes[0].Active);
        return root;
    }

    private static Component?[] AddComponents(Template template, SceneObject o, TemplateTree.Node node)
    {
        var made = new Component?[node.Components.Length];
        for (var c = 0; c < made.Length; c++)
        {
            var data = node.Components[c];
            var type = TemplateComponents.Find(data.TypeName);
            if (type == null)
            {
                EngineLog.Error("template \"" + template.Name + "\": object \"" + node.Name + "\" has a component of unknown type \"" + data.TypeName + "\"; it is left out");
                // The slot stays null instead of closing up. If the first of three types is
                // unknown, the other two keep places 1 and 2, and stored sub-indexes still match.
                continue;
            }

            var component = (Component)Activator.CreateInstance(type)!;
            // The stored flag is set before the component is attached, so it joins the object in
            // its authored state.
            component.SetEnabledSilently(data.Enabled);
            made[c] = o.AddComponentInstance(component);
        }

        return made;
    }

    private static void ReadFields(Template template, ITemplateFields reader, TemplateTree.Node node, TemplateTree.ComponentData data, SceneObject[] objects, Component?[][] components)
    {
        foreach (var (name, stored) in data.Fields)
        {
            // One try for each field: a field that throws is lost alone, those before it stay
            // written and those after it are still read.
            try
            {
                var value = Resolve(template, stored, objects, components);
                if (!reader.ReadField(name, value))
                {
                    EngineLog.Error("template \"" + template.Name + "\": component \"" + data.TypeName + "\" on \"" + node.Name + "\" has no field \"" + name + "\"");
                }
            }
            catch (Exception ex)
            {
                EngineLog.Error("template \"" + template.Name + "\": field \"" + name + "\" of component \"" + data.TypeName + "\" on \"" + node.Name + "\" does not read: " + ex.Message);
            }
        }
    }

    private static TemplateValue Resolve(Template template, in TemplateValue stored, SceneObject[] objects, Component?[][] components)
    {
        switch (stored.Kind)
        {
            case TemplateValueKind.Object:
                // A stored -1 becomes null, the same as an object field left empty.
                return stored.WithReference(stored.Index < 0 ? null : objects[stored.Index]);
            case TemplateValueKind.Component:
                // Gives null when AddComponents left that component out.
                return stored.WithReference(components[stored.Index][stored.SubIndex]);
            case TemplateValueKind.Asset:
                // An empty name is no asset.
                var asset = stored.RawText!.Length == 0 ? null : template.FindAsset(stored.RawText!, stored.AssetKind);
                // A missing asset is logged here but does not stop the field, which is still read,
                // with a null asset.
                if (asset is null && stored.RawText!.Length != 0)
                {
                    EngineLog.Error("template \"" + template.Name + "\": asset \"" + stored.RawText + "\" is in no loaded bundle");
                }

                return stored.WithReference(asset);
            case TemplateValueKind.Array:
                var items = (TemplateValue[])stored.Reference!;
                var element = (TemplateValueKind)stored.Whole;
                // Other element kinds hold plain values and need no lookup, so the stored array is
                // handed on as it is.
                if (element is not (TemplateValueKind.Object or TemplateValueKind.Component or TemplateValueKind.Asset))
                {
                    return stored;
                }

                // The results go into a new array, because the stored one belongs to the tree;
                // writing into it would leave one copy's objects in the template data.
                var resolved = new TemplateValue[items.Length];
                for (var i = 0; i < items.Length; i++)
                {
                    resolved[i] = Resolve(template, items[i], objects, components);
                }

                return stored.WithReference(resolved);
            default:
                return stored;
        }
    }
}
