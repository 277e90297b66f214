using System.Numerics;

namespace Engine;

/// <summary>
/// Builds a template description (see <see cref="TemplateFormat"/>): objects are added with their parent, which must
/// be added before them (the root first, with parent -1); components are added to an object with their fields.
/// Used by the content builder and by tests.
/// </summary>
public sealed class TemplateWriter
{
    private readonly List<(int Parent, string Name, string Tag, bool Active, int Layer, Vector3 Position, Quaternion Rotation, Vector3 Scale, List<(string Type, bool Enabled, (string, TemplateValue)[] Fields)> Components)> objects = new();

    /// <summary>Number of objects added.</summary>
    public int ObjectCount => objects.Count;

    /// <summary>Adds an object and returns its index; the first object is the root (parent -1).</summary>
    public int AddObject(string name, int parent = -1, bool active = true, int layer = 0, string tag = "Untagged", Vector3? position = null, Quaternion? rotation = null, Vector3? scale = null)
    {
        var index = objects.Count;
        if (index == 0 ? parent != -1 : parent < 0 || parent >= index)
        {
            throw new ArgumentOutOfRangeException(nameof(parent), "the root has parent -1 and every other object an earlier object");
        }

        if (index >= TemplateFormat.MaxObjects)
        {
            throw new InvalidOperationException("a template holds at most " + TemplateFormat.MaxObjects + " objects");
        }

        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Layers.Count);
        objects.Add((parent, name ?? string.Empty, tag ?? "Untagged", active, layer, position ?? Vector3.Zero, rotation ?? Quaternion.Identity, scale ?? Vector3.One, new()));
        return index;
    }

    /// <summary>Adds a component with its fields to an object and returns its index on that object.</summary>
    public int AddComponent(int objectIndex, string typeName, bool enabled = true, params (string Name, TemplateValue Value)[] fields)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        var list = objects[objectIndex].Components;
        list.Add((typeName, enabled, fields ?? []));
        return list.Count - 1;
    }

    /// <summary>The description's bytes.</summary>
    public byte[] ToArray()
    {
        if (objects.Count == 0)
        {
            throw new InvalidOperationException("a template needs a root object");
        }

        var bytes = new List<byte>(64 * objects.Count);
        bytes.AddRange(TemplateFormat.Magic);
        TemplateFormat.WriteU16(bytes, TemplateFormat.Version);
        TemplateFormat.WriteU16(bytes, 0);
        TemplateFormat.WriteI32(bytes, objects.Count);
        foreach (var o in objects)
        {
            TemplateFormat.WriteI32(bytes, o.Parent);
            TemplateFormat.WriteText(bytes, o.Name);
            TemplateFormat.WriteText(bytes, o.Tag);
            bytes.Add(o.Active ? (byte)1 : (byte)0);
            bytes.Add((byte)o.Layer);
            foreach (var f in (ReadOnlySpan<float>)[o.Position.X, o.Position.Y, o.Position.Z, o.Rotation.X, o.Rotation.Y, o.Rotation.Z, o.Rotation.W, o.Scale.X, o.Scale.Y, o.Scale.Z])
            {
                TemplateFormat.WriteF32(bytes, f);
            }

            TemplateFormat.WriteU16(bytes, checked((ushort)o.Components.Count));
            foreach (var c in o.Components)
            {
                TemplateFormat.WriteText(bytes, c.Type);
                bytes.Add(c.Enabled ? (byte)1 : (byte)0);
                TemplateFormat.WriteU16(bytes, checked((ushort)c.Fields.Length));
                foreach (var (name, value) in c.Fields)
                {
                    TemplateFormat.WriteText(bytes, name);
                    bytes.Add((byte)value.Kind);
                    TemplateFormat.WritePayload(bytes, value);
                }
            }
        }

        return bytes.ToArray();
    }
}
