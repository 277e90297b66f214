using System.Text;

namespace Engine;

/// <summary>A block of bytes with a name: a text file, a table or any packaged byte file.</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] data;
    private string? text;

    /// <summary>Makes a text asset over its own copy of the bytes.</summary>
    public TextAsset(string name, ReadOnlySpan<byte> bytes)
        : base(name) => data = bytes.ToArray();

    /// <summary>Makes a text asset of a text, stored as UTF-8.</summary>
    public TextAsset(string name, string text)
        : base(name)
    {
        data = Encoding.UTF8.GetBytes(text ?? string.Empty);
        this.text = text ?? string.Empty;
    }

    public override AssetKind Kind => AssetKind.TextAsset;

    /// <summary>A fresh copy of the bytes; the caller owns it.</summary>
    public byte[] Bytes => (byte[])data.Clone();

    /// <summary>The bytes without a copy, for readers that only look.</summary>
    public ReadOnlySpan<byte> Data => data;

    /// <summary>The number of bytes.</summary>
    public int Length => data.Length;

    /// <summary>The bytes read as UTF-8 text, without a leading byte-order mark.</summary>
    public string Text => text ??= Decode(data);

    private static string Decode(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        return Encoding.UTF8.GetString(bytes.StartsWith(bom) ? bytes[3..] : bytes);
    }
}
