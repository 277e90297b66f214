/*
 * Picks a reader by asset kind and hands it the stored bytes. Textures, sprites and sounds are
 * read by the private methods here, while other kinds go to their own codec or constructor. The
 * two encoders write the little-endian layouts that DecodeTexture and DecodeSprite expect, so each
 * pair has to change together. A sprite stores only the name of its texture, which is why decoding
 * needs the bundle as well as the payload.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>Makes assets from their stored bytes, by kind (see docs/bundle-format.md). A kind without a reader gives null.</summary>
internal static class AssetDecoder
{
    /// <summary>
    /// Two 4-byte sizes; the pixels start at this offset.
    /// </summary>
    private const int TextureHeader = 8;
    /// <summary>
    /// The four rectangle values and two pivot values, 4 bytes each, which makes a 24-byte tail
    /// after the texture name.
    /// </summary>
    private const int SpriteFloats = 6;

    /// <summary>
    /// The second argument makes invalid bytes throw instead of turning into replacement
    /// characters; DecodeSprite relies on that exception to reject a damaged name.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>The asset for a table row; throws <see cref="BundleFormatException"/> for damaged bytes.</summary>
    internal static Asset? Decode(Bundle bundle, AssetKind kind, string name, ReadOnlySpan<byte> payload) => kind switch
    {
        AssetKind.TextAsset => new TextAsset(name, payload),
        AssetKind.Texture => DecodeTexture(name, payload),
        AssetKind.Sprite => DecodeSprite(bundle, name, payload),
        AssetKind.Template => new Template(name, payload, bundle),
        AssetKind.AudioClip => DecodeAudioClip(name, payload),
        AssetKind.AnimationSet => AnimationSetFormat.Decode(name, payload),
        AssetKind.Timeline => TimelineFormat.Decode(bundle, name, payload),
        AssetKind.UiPackage => UiPackageReader.Read(name, payload),
        AssetKind.Material => MaterialCodec.Decode(bundle, name, payload),
        AssetKind.Mesh => MeshCodec.Decode(name, payload),
        _ => null,
    };

    /// <summary>The stored bytes of a texture: u32 width, u32 height, then the RGBA pixels.</summary>
    internal static byte[] EncodeTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        // The cast makes the product 64-bit. In int, 65536 x 65536 would wrap to 0 and match an
        // empty span.
        if ((long)width * height * Texture.BytesPerPixel != rgba.Length)
        {
            throw new ArgumentException("expected " + ((long)width * height * Texture.BytesPerPixel) + " bytes of RGBA pixels, got " + rgba.Length, nameof(rgba));
        }

        var bytes = new byte[TextureHeader + rgba.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, (uint)width);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)height);
        rgba.CopyTo(bytes.AsSpan(TextureHeader));
        return bytes;
    }

    /// <summary>The stored bytes of a sprite: the texture's asset name, then x, y, width, height, pivot x, pivot y.</summary>
    internal static byte[] EncodeSprite(string textureName, Rect rect, Vector2 pivot)
    {
        var nameBytes = BundleFormat.NameBytes(textureName);
        // A 2-byte name length, the name, then the floats: a name of 5 bytes gives 2 + 5 + 24 = 31
        // bytes, with the floats starting at offset 7.
        var bytes = new byte[2 + nameBytes + (SpriteFloats * 4)];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)nameBytes);
        Encoding.UTF8.GetBytes(textureName, bytes.AsSpan(2));
        var pos = 2 + nameBytes;
        foreach (var f in (ReadOnlySpan<float>)[rect.X, rect.Y, rect.Width, rect.Height, pivot.X, pivot.Y])
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(pos), f);
            pos += 4;
        }

        return bytes;
    }

    private static AudioClip DecodeAudioClip(string name, ReadOnlySpan<byte> payload)
    {
        // Only a FormatException is translated, with the sound's name added so that the message
        // tells which asset failed.
        try
        {
            return AudioClip.FromWav(name, payload);
        }
        catch (FormatException ex)
        {
            throw new BundleFormatException("sound \"" + name + "\": " + ex.Message);
        }
    }

    private static Texture DecodeTexture(string name, ReadOnlySpan<byte> payload)
    {
        if (payload.Length < TextureHeader)
        {
            throw new BundleFormatException("texture data of " + payload.Length + " bytes has no size");
        }

        var width = BinaryPrimitives.ReadUInt32LittleEndian(payload);
        var height = BinaryPrimitives.ReadUInt32LittleEndian(payload[4..]);
        // A zero side is refused by itself because its product, 0, would match a payload that is
        // only a header. The length test above keeps the subtraction from going negative, which
        // the cast to ulong would turn into a huge number.
        if (width == 0 || height == 0 || (ulong)width * height * Texture.BytesPerPixel != (ulong)(payload.Length - TextureHeader))
        {
            throw new BundleFormatException("texture of " + width + "x" + height + " pixels does not match its " + (payload.Length - TextureHeader) + " bytes");
        }

        return new Texture((int)width, (int)height, payload[TextureHeader..], name);
    }

    private static Sprite DecodeSprite(Bundle bundle, string name, ReadOnlySpan<byte> payload)
    {
        if (payload.Length < 2)
        {
            throw new BundleFormatException("sprite data has no texture name");
        }

        var n = BinaryPrimitives.ReadUInt16LittleEndian(payload);
        // The length must match exactly, so a 5-byte name needs a payload of 31 bytes. This also
        // keeps the name slice and the six float reads below within the payload.
        if (n == 0 || n > BundleFormat.MaxNameBytes || payload.Length != 2 + n + (SpriteFloats * 4))
        {
            throw new BundleFormatException("sprite data of " + payload.Length + " bytes does not fit a texture name of " + n + " bytes and six numbers");
        }

        string textureName;
        try
        {
            textureName = StrictUtf8.GetString(payload.Slice(2, n));
        }
        catch (DecoderFallbackException)
        {
            throw new BundleFormatException("the sprite's texture name is not valid UTF-8");
        }

        Span<float> f = stackalloc float[SpriteFloats];
        for (var i = 0; i < SpriteFloats; i++)
        {
            // With a 5-byte name, the pivot's x (i = 4) is read at 2 + 5 + 16 = 23. NaN and
            // infinities are refused before a rectangle is built from them.
            f[i] = BinaryPrimitives.ReadSingleLittleEndian(payload[(2 + n + (i * 4))..]);
            if (!float.IsFinite(f[i]))
            {
                throw new BundleFormatException("the sprite's numbers are not all finite");
            }
        }

        // The lookup asks for the texture kind, so an asset of another kind with the same name is
        // not meant. A negative index and a result that is null or not a Texture end in the same
        // error.
        var index = bundle.Find(textureName, AssetKind.Texture);
        if (index < 0 || bundle.Get(index) is not Texture texture)
        {
            throw new BundleFormatException("the sprite's texture \"" + textureName + "\" is not in the bundle");
        }

        // Arguments that Sprite.Create refuses come from the stored numbers, so its
        // ArgumentException is reported as a format error, as for other damaged bytes.
        try
        {
            return Sprite.Create(texture, new Rect(f[0], f[1], f[2], f[3]), new Vector2(f[4], f[5]), name);
        }
        catch (ArgumentException ex)
        {
            throw new BundleFormatException(ex.Message);
        }
    }
}
