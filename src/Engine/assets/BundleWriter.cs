using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>
/// Writes bundles in the format that <see cref="Bundle"/> reads. Tools and tests use it; the running client only
/// reads bundles. Names are checked as they are added; a name may be listed once per kind.
/// </summary>
public sealed class BundleWriter
{
    private readonly string bundleName;
    private readonly List<(AssetKind Kind, string Name, byte[] Payload)> assets = new();

    public BundleWriter(string bundleName)
    {
        BundleFormat.NameBytes(bundleName);
        this.bundleName = bundleName;
    }

    /// <summary>Number of assets added.</summary>
    public int Count => assets.Count;

    /// <summary>Adds an asset's stored bytes under a name and kind.</summary>
    public BundleWriter Add(string name, AssetKind kind, ReadOnlySpan<byte> payload)
    {
        BundleFormat.NameBytes(name);
        if (kind == AssetKind.None)
        {
            throw new ArgumentException("an asset needs a kind", nameof(kind));
        }

        foreach (var a in assets)
        {
            if (a.Kind == kind && a.Name == name)
            {
                throw new ArgumentException("asset \"" + name + "\" of kind " + kind + " is already added", nameof(name));
            }
        }

        assets.Add((kind, name, payload.ToArray()));
        return this;
    }

    /// <summary>Adds a text asset holding the bytes.</summary>
    public BundleWriter AddBytes(string name, ReadOnlySpan<byte> bytes) => Add(name, AssetKind.TextAsset, bytes);

    /// <summary>Adds a text asset holding the text as UTF-8.</summary>
    public BundleWriter AddText(string name, string text) => Add(name, AssetKind.TextAsset, Encoding.UTF8.GetBytes(text));

    /// <summary>Adds a texture of width x height RGBA pixels (rows from the top).</summary>
    public BundleWriter AddTexture(string name, int width, int height, ReadOnlySpan<byte> rgba) =>
        Add(name, AssetKind.Texture, AssetDecoder.EncodeTexture(width, height, rgba));

    /// <summary>Adds a material; its textures are named by <paramref name="textureName"/> and must be in the same bundle.</summary>
    public BundleWriter AddMaterial(string name, Material material, Func<object, string> textureName) =>
        Add(name, AssetKind.Material, MaterialCodec.Encode(material, textureName));

    /// <summary>Adds a mesh.</summary>
    public BundleWriter AddMesh(string name, Mesh mesh) => Add(name, AssetKind.Mesh, MeshCodec.Encode(mesh));

    /// <summary>Adds a texture with its pixels.</summary>
    public BundleWriter AddTexture(string name, Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return AddTexture(name, texture.Width, texture.Height, texture.Pixels);
    }

    /// <summary>Adds a sprite: a rectangle (in pixels) of a texture of this bundle, with a pivot normalised to the rectangle.</summary>
    public BundleWriter AddSprite(string name, string textureName, Rect rect, System.Numerics.Vector2 pivot) =>
        Add(name, AssetKind.Sprite, AssetDecoder.EncodeSprite(textureName, rect, pivot));

    /// <summary>Adds an object template with its description.</summary>
    public BundleWriter AddTemplate(string name, ReadOnlySpan<byte> description) => Add(name, AssetKind.Template, description);

    /// <summary>Adds a UI package from its JSON text, after checking it reads as one (docs/ui-package-format.md); stored compact.</summary>
    public BundleWriter AddUiPackage(string name, ReadOnlySpan<byte> utf8Json) =>
        Add(name, AssetKind.UiPackage, UiPackageReader.Read(name, utf8Json).StoredBytes);

    /// <summary>Adds a sound stored as its PCM WAV file (checked here).</summary>
    public BundleWriter AddAudioClip(string name, ReadOnlySpan<byte> wav)
    {
        WavFile.Read(wav);
        return Add(name, AssetKind.AudioClip, wav);
    }

    /// <summary>Adds a set of animation clips.</summary>
    public BundleWriter AddAnimationSet(string name, IReadOnlyList<AnimationClip> clips) =>
        Add(name, AssetKind.AnimationSet, AnimationSetFormat.Encode(clips));

    /// <summary>Adds a sequence: its tracks, clips and each clip asset's public fields (assets it names must be in this bundle).</summary>
    public BundleWriter AddTimeline(Timeline timeline)
    {
        ArgumentNullException.ThrowIfNull(timeline);
        return Add(timeline.Name, AssetKind.Timeline, TimelineFormat.Encode(timeline));
    }

    /// <summary>The whole bundle.</summary>
    public byte[] ToArray()
    {
        var nameBytes = Encoding.UTF8.GetBytes(bundleName);
        long tableLength = 2 + nameBytes.Length;
        long dataLength = 0;
        var assetNames = new byte[assets.Count][];
        for (var i = 0; i < assets.Count; i++)
        {
            assetNames[i] = Encoding.UTF8.GetBytes(assets[i].Name);
            tableLength += 1 + 1 + 2 + assetNames[i].Length + 4 + 4;
            dataLength += assets[i].Payload.Length;
        }

        var total = BundleFormat.HeaderLength + tableLength + dataLength;
        if (total > BundleFormat.MaxBundleLength)
        {
            throw new InvalidOperationException("bundle \"" + bundleName + "\" would exceed " + BundleFormat.MaxBundleLength + " bytes");
        }

        var bytes = new byte[total];
        var span = bytes.AsSpan();
        BundleFormat.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], BundleFormat.HeaderLength);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], (uint)assets.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[20..], (uint)tableLength);
        var pos = BundleFormat.HeaderLength;
        pos = WriteName(span, pos, nameBytes);
        var data = BundleFormat.HeaderLength + (int)tableLength;
        for (var i = 0; i < assets.Count; i++)
        {
            var (kind, _, payload) = assets[i];
            span[pos++] = (byte)kind;
            span[pos++] = 0;
            pos = WriteName(span, pos, assetNames[i]);
            BinaryPrimitives.WriteUInt32LittleEndian(span[pos..], (uint)data);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(pos + 4)..], (uint)payload.Length);
            pos += 8;
            payload.CopyTo(span[data..]);
            data += payload.Length;
        }

        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], Crc32.Compute(span[BundleFormat.ChecksumStart..]));
        return bytes;
    }

    /// <summary>Recomputes the checksum of a bundle in place (tools that patch a bundle, and tests of damage).</summary>
    public static void Reseal(Span<byte> bundle)
    {
        if (bundle.Length < BundleFormat.HeaderLength)
        {
            throw new ArgumentException("not a bundle", nameof(bundle));
        }

        BinaryPrimitives.WriteUInt32LittleEndian(bundle[12..], Crc32.Compute(bundle[BundleFormat.ChecksumStart..]));
    }

    private static int WriteName(Span<byte> span, int pos, byte[] name)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(span[pos..], (ushort)name.Length);
        name.CopyTo(span[(pos + 2)..]);
        return pos + 2 + name.Length;
    }
}
