using System.Numerics;

namespace Engine;

/// <summary>A template's object tree as read from its description, objects in depth-first order (0 the root).</summary>
internal sealed class TemplateTree(TemplateTree.Node[] nodes)
{
    internal Node[] Nodes { get; } = nodes;

    internal sealed class Node
    {
        internal int Parent { get; init; } = -1;
        internal string Name { get; init; } = string.Empty;
        internal string Tag { get; init; } = "Untagged";
        internal bool Active { get; init; } = true;
        internal int Layer { get; init; }
        internal Vector3 Position { get; init; }
        internal Quaternion Rotation { get; init; } = Quaternion.Identity;
        internal Vector3 Scale { get; init; } = Vector3.One;
        internal ComponentData[] Components { get; init; } = [];
    }

    internal sealed class ComponentData
    {
        internal string TypeName { get; init; } = string.Empty;
        internal bool Enabled { get; init; } = true;
        internal (string Name, TemplateValue Value)[] Fields { get; init; } = [];
    }
}
