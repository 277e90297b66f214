/*
 * Decodes a template description into a TemplateTree and holds the writing helpers for the same
 * byte layout. Read checks the header, then passes one Reader through ReadNode for each object,
 * which calls ReadPayload for each field value; CheckReferences runs last, when all objects are
 * known. The reader's position is the only record of progress, so reads must follow the stored
 * order exactly. WritePayload is the counterpart of ReadPayload, and a change to one needs the
 * same change in the other. Faults found in the bytes end in BundleFormatException, and no partly
 * read tree is returned.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// The stored description of an object template (docs/template-format.md): the object tree in depth-first order
/// with names, tags, active flags, layers and local transforms, and each object's components with their authored
/// fields. Little-endian; texts are UTF-8 with a 16-bit byte count. Reading checks every count against the bytes
/// really there before it allocates, and every reference against the tree.
/// </summary>
public static class TemplateFormat
{
    /// <summary>The four bytes every description starts with: "GCTM".</summary>
    public static ReadOnlySpan<byte> Magic => "GCTM"u8;

    /// <summary>The format version this build writes and reads.</summary>
    public const ushort Version = 1;

    /// <summary>The most objects one template may hold.</summary>
    public const int MaxObjects = 65535;

    /// <summary>The longest text in UTF-8 bytes.</summary>
    public const int MaxTextBytes = 65535;

    /// <summary>
    /// Magic in bytes 0 to 3, version in 4 and 5, object count in 8 to 11. Read does not look at
    /// bytes 6 and 7.
    /// </summary>
    internal const int HeaderLength = 12;

    // Parent, two empty texts, active, layer, ten floats, component count.
    private const int MinObjectLength = 4 + 2 + 2 + 1 + 1 + 40 + 2;

    /// <summary>
    /// Throws on malformed bytes instead of putting in replacement characters; Reader.Text turns
    /// that into a format error.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Reads a description; throws <see cref="BundleFormatException"/> naming the fault.</summary>
    internal static TemplateTree Read(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0)
        {
            throw new BundleFormatException("the template is empty");
        }

        if (data.Length < HeaderLength || !data[..4].SequenceEqual(Magic))
        {
            throw new BundleFormatException("not a template description (wrong magic)");
        }

        // The version is settled before the count is read, because the layout that follows is only
        // known for this version.
        var version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version != Version)
        {
            throw new BundleFormatException("template format version " + version + " is not readable by this build (reads " + Version + ")");
        }

        var count = BinaryPrimitives.ReadInt32LittleEndian(data[8..]);
        // An object takes at least 52 bytes, so a count of 3 needs 156 bytes after the header.
        // This ties the array below to the size of the data. A count of 0 is refused because a
        // tree needs its root.
        if (count < 1 || count > MaxObjects || (long)count * MinObjectLength > data.Length - HeaderLength)
        {
            throw new BundleFormatException("template object count " + count + " does not fit its " + data.Length + " bytes");
        }

        var reader = new Reader(data, HeaderLength);
        var nodes = new TemplateTree.Node[count];
        for (var i = 0; i < count; i++)
        {
            nodes[i] = ReadNode(ref reader, i);
        }

        // Leftover bytes mean that the count and the contents disagree, so the whole description
        // is refused.
        if (reader.Position != data.Length)
        {
            throw new BundleFormatException("template has " + (data.Length - reader.Position) + " bytes after its last object");
        }

        // This has to wait until all nodes are read, since a field may refer to an object stored
        // after its own.
        CheckReferences(nodes);
        return new TemplateTree(nodes);
    }

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters: "é" is stored as 2, 0 and then its two bytes.
    /// Null is written like an empty text.
    /// </summary>
    internal static void WriteText(List<byte> into, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text ?? string.Empty);
        if (bytes.Length > MaxTextBytes)
        {
            throw new ArgumentException("a template text is longer than " + MaxTextBytes + " bytes");
        }

        // The check above guarantees that this cast loses nothing.
        WriteU16(into, (ushort)bytes.Length);
        into.AddRange(bytes);
    }

    /// <summary>
    /// Low byte first: 258 is stored as 2, 1.
    /// </summary>
    internal static void WriteU16(List<byte> into, ushort v)
    {
        into.Add((byte)v);
        into.Add((byte)(v >> 8));
    }

    internal static void WriteI32(List<byte> into, int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        into.AddRange(b);
    }

    internal static void WriteF32(List<byte> into, float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, v);
        into.AddRange(b);
    }

    /// <summary>The payload of a value after its kind code.</summary>
    internal static void WritePayload(List<byte> into, in TemplateValue value)
    {
        var n = value.Numbers;
        // The kind code must already have been written by the caller. No payload length is stored,
        // so a reader cannot skip a kind it does not know; the bytes for each kind must be just
        // those that ReadPayload takes.
        switch (value.Kind)
        {
            case TemplateValueKind.Int:
                WriteI32(into, (int)value.Whole);
                break;
            case TemplateValueKind.Float:
                WriteF32(into, n.X);
                break;
            case TemplateValueKind.Bool:
                into.Add(value.Whole != 0 ? (byte)1 : (byte)0);
                break;
            case TemplateValueKind.Text:
            case TemplateValueKind.Enum:
                WriteText(into, value.RawText ?? string.Empty);
                break;
            case TemplateValueKind.Color:
            case TemplateValueKind.Vector4:
                WriteF32(into, n.X);
                WriteF32(into, n.Y);
                WriteF32(into, n.Z);
                WriteF32(into, n.W);
                break;
            case TemplateValueKind.Vector2:
                WriteF32(into, n.X);
                WriteF32(into, n.Y);
                break;
            case TemplateValueKind.Vector3:
                WriteF32(into, n.X);
                WriteF32(into, n.Y);
                WriteF32(into, n.Z);
                break;
            case TemplateValueKind.Asset:
                into.Add((byte)value.AssetKind);
                WriteText(into, value.RawText ?? string.Empty);
                break;
            case TemplateValueKind.Object:
                WriteI32(into, value.Index);
                break;
            case TemplateValueKind.Component:
                WriteI32(into, value.Index);
                // The component's place within its object takes 16 bits, the same width as the
                // component count in ReadNode.
                WriteU16(into, (ushort)value.SubIndex);
                break;
            case TemplateValueKind.Array:
                // The element kind is stored once and the items follow as bare payloads. All items
                // must therefore be of that kind, or they would be read back with the wrong
                // layout. ReadPayload accepts no array within an array.
                var items = (TemplateValue[])value.Reference!;
                into.Add((byte)value.ElementKind);
                WriteI32(into, items.Length);
                foreach (var item in items)
                {
                    WritePayload(into, item);
                }

                break;
            default:
                throw new ArgumentException("a field value of kind " + value.Kind + " cannot be stored");
        }
    }

    private static TemplateTree.Node ReadNode(ref Reader r, int index)
    {
        var parent = r.I32();
        // Object 3 may have parent 0, 1 or 2, but not itself or a later one. This rules out cycles
        // and lets TemplateInstantiator.Build attach each object to a parent that it has already
        // made.
        if (index == 0 ? parent != -1 : parent < 0 || parent >= index)
        {
            throw new BundleFormatException("template object " + index + " has parent " + parent + " (the root has -1, every other object an earlier one)");
        }

        var name = r.Text();
        var tag = r.Text();
        var active = r.U8() != 0;
        var layer = r.U8();
        if (layer >= Layers.Count)
        {
            throw new BundleFormatException("template object \"" + name + "\" has layer " + layer);
        }

        // Arguments are evaluated from left to right, so these calls take X, Y and Z in stored
        // order; the same holds for the other vectors read here.
        var position = new Vector3(r.F32(), r.F32(), r.F32());
        var rotation = new Quaternion(r.F32(), r.F32(), r.F32(), r.F32());
        var scale = new Vector3(r.F32(), r.F32(), r.F32());
        // A length below one millionth gives no usable direction, and normalizing it would divide
        // by almost nothing. Any other length is accepted and scaled to 1 below.
        if (rotation.LengthSquared() < 1e-12f)
        {
            throw new BundleFormatException("template object \"" + name + "\" has a zero rotation");
        }

        var componentCount = r.U16();
        var components = new TemplateTree.ComponentData[componentCount];
        for (var c = 0; c < componentCount; c++)
        {
            var typeName = r.Text();
            var enabled = r.U8() != 0;
            var fieldCount = r.U16();
            // A field takes at least 3 bytes, two for the length of its name and one for its kind,
            // so 10 fields need 30. Checking first keeps a false count from allocating an array
            // that the data cannot fill.
            r.Need(fieldCount * 3L);
            var fields = new (string, TemplateValue)[fieldCount];
            for (var f = 0; f < fieldCount; f++)
            {
                var fieldName = r.Text();
                // The cast accepts any byte; ReadPayload refuses codes for which it has no case.
                var kind = (TemplateValueKind)r.U8();
                fields[f] = (fieldName, ReadPayload(ref r, kind, true));
            }

            components[c] = new TemplateTree.ComponentData { TypeName = typeName, Enabled = enabled, Fields = fields };
        }

        return new TemplateTree.Node
        {
            Parent = parent,
            Name = name,
            Tag = tag,
            Active = active,
            Layer = layer,
            Position = position,
            Rotation = Quaternion.Normalize(rotation),
            Scale = scale,
            Components = components,
        };
    }

    /// <summary>
    /// A field's own value may be an array, but the call for the elements passes false, so the
    /// recursion goes one level deep at most.
    /// </summary>
    private static TemplateValue ReadPayload(ref Reader r, TemplateValueKind kind, bool arrayAllowed)
    {
        switch (kind)
        {
            case TemplateValueKind.Int:
                return TemplateValue.Int(r.I32());
            case TemplateValueKind.Float:
                return TemplateValue.Float(r.F32());
            case TemplateValueKind.Bool:
                return TemplateValue.Bool(r.U8() != 0);
            case TemplateValueKind.Text:
                return TemplateValue.Text(r.Text());
            case TemplateValueKind.Enum:
                return TemplateValue.EnumMember(r.Text());
            case TemplateValueKind.Color:
                return new TemplateValue(kind, numbers: new Vector4(r.F32(), r.F32(), r.F32(), r.F32()));
            case TemplateValueKind.Vector4:
                return TemplateValue.Vector(new Vector4(r.F32(), r.F32(), r.F32(), r.F32()));
            case TemplateValueKind.Vector2:
                return TemplateValue.Vector(new Vector2(r.F32(), r.F32()));
            case TemplateValueKind.Vector3:
                return TemplateValue.Vector(new Vector3(r.F32(), r.F32(), r.F32()));
            case TemplateValueKind.Asset:
                var assetKind = r.U8();
                // A cast from a byte accepts undefined numbers, so the kind is checked before it
                // gets into the tree.
                if (!Enum.IsDefined((AssetKind)assetKind))
                {
                    throw new BundleFormatException("template asset reference of unknown kind " + assetKind);
                }

                return TemplateValue.AssetRef(r.Text(), (AssetKind)assetKind);
            case TemplateValueKind.Object:
                return TemplateValue.ObjectRef(r.I32());
            case TemplateValueKind.Component:
                return TemplateValue.ComponentRef(r.I32(), r.U16());
            // Inside an array the guard fails and the code drops to the default branch, which
            // reports the nesting.
            case TemplateValueKind.Array when arrayAllowed:
                var element = (TemplateValueKind)r.U8();
                var count = r.I32();
                // Codes above Array are refused as well, so a kind numbered after it could not be
                // an element unless this test changed too.
                if (count < 0 || element is TemplateValueKind.None or TemplateValueKind.Array || element > TemplateValueKind.Array)
                {
                    throw new BundleFormatException("template array of " + count + " elements of kind " + (byte)element);
                }

                // The smallest payload, a Bool, takes one byte, so a count above the bytes left
                // cannot be right and is refused before the allocation.
                r.Need(count);
                var items = new TemplateValue[count];
                for (var i = 0; i < count; i++)
                {
                    items[i] = ReadPayload(ref r, element, false);
                }

                // The element kind is kept on the array value itself, so an empty array still has
                // one and TemplateInstantiator.Resolve can decide by it without looking at the
                // items.
                return new TemplateValue(TemplateValueKind.Array, (long)element, reference: items);
            default:
                throw new BundleFormatException("template field of unknown kind " + (byte)kind + (arrayAllowed ? string.Empty : " inside an array"));
        }
    }

    /// <summary>Every object or component reference must point into the tree (-1: none).</summary>
    private static void CheckReferences(TemplateTree.Node[] nodes)
    {
        foreach (var node in nodes)
        {
            foreach (var component in node.Components)
            {
                foreach (var (name, value) in component.Fields)
                {
                    // Looking one level down is enough, because ReadPayload lets no array into
                    // another.
                    if (value.Kind == TemplateValueKind.Array)
                    {
                        foreach (var item in (TemplateValue[])value.Reference!)
                        {
                            Check(nodes, node, name, item);
                        }
                    }
                    else
                    {
                        Check(nodes, node, name, value);
                    }
                }
            }
        }
    }

    private static void Check(TemplateTree.Node[] nodes, TemplateTree.Node node, string field, in TemplateValue value)
    {
        // An object reference may be -1, but a component reference has no form for none and must
        // name a real slot: index 2 with sub-index 1 needs a third object with at least two
        // components. The index is tested first because it then selects the node. The sub-index
        // was read as an unsigned number and needs no lower bound.
        var ok = value.Kind switch
        {
            TemplateValueKind.Object => value.Index >= -1 && value.Index < nodes.Length,
            TemplateValueKind.Component => value.Index >= 0 && value.Index < nodes.Length && value.SubIndex < nodes[value.Index].Components.Length,
            _ => true,
        };
        if (!ok)
        {
            throw new BundleFormatException("field \"" + field + "\" of template object \"" + node.Name + "\" points outside the template");
        }
    }

    /// <summary>
    /// A cursor over the bytes. It is a struct, so it must be passed by ref; a callee given a copy
    /// would advance only that copy, and the caller would read the same bytes again.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> data, int position)
    {
        private readonly ReadOnlySpan<byte> data = data;

        public int Position { get; private set; } = position;

        /// <summary>
        /// Checks without advancing. It takes a long so that a caller can pass a product such as a
        /// count times a size without overflow.
        /// </summary>
        public void Need(long bytes)
        {
            if (bytes > data.Length - Position)
            {
                throw new BundleFormatException("template truncated at byte " + Position);
            }
        }

        public byte U8()
        {
            Need(1);
            return data[Position++];
        }

        public ushort U16()
        {
            Need(2);
            var v = BinaryPrimitives.ReadUInt16LittleEndian(data[Position..]);
            Position += 2;
            return v;
        }

        public int I32()
        {
            Need(4);
            var v = BinaryPrimitives.ReadInt32LittleEndian(data[Position..]);
            Position += 4;
            return v;
        }

        public float F32()
        {
            Need(4);
            var v = BinaryPrimitives.ReadSingleLittleEndian(data[Position..]);
            Position += 4;
            // NaN and infinity are stopped here, so the transforms and vectors of a tree hold
            // finite numbers. The position has already moved on, hence the minus 4 to name the
            // first byte.
            if (!float.IsFinite(v))
            {
                throw new BundleFormatException("template number at byte " + (Position - 4) + " is not finite");
            }

            return v;
        }

        public string Text()
        {
            var n = U16();
            Need(n);
            try
            {
                var s = StrictUtf8.GetString(data.Slice(Position, n));
                // The position moves only after decoding, so the error below names the first byte
                // of the text, just after its length.
                Position += n;
                return s;
            }
            catch (DecoderFallbackException)
            {
                throw new BundleFormatException("template text at byte " + Position + " is not valid UTF-8");
            }
        }
    }
}
