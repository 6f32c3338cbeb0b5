/*
 * Stores a sprite as its texture's key followed by seven floats, and rebuilds it by resolving that
 * key. Encode throws ArgumentException for a texture without a key or with one too long for the
 * length field, while Decode returns null with an error. The floats have no labels, so their order
 * in Encode must match the indices Decode uses.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Bundles;

/// <summary>
/// A sprite in binary: the texture's key (16-bit byte length, UTF-8), then the rectangle (x, y,
/// width, height), the pivot (x, y) and the pixels per unit, as little-endian floats.
/// </summary>
internal static class SpriteCodec
{
    private const int NumbersSize = 7 * 4;

    public static byte[] Encode(Sprite sprite)
    {
        var key = sprite.Texture.Key ?? throw new ArgumentException($"The sprite '{sprite.Name}' shows a texture without a key; give the texture a key (and put it in a bundle) first.");
        var keyBytes = Encoding.UTF8.GetBytes(key);
        // The limit is on UTF-8 bytes, not characters; without it the cast to ushort would wrap,
        // turning 65536 into 0.
        if (keyBytes.Length > ushort.MaxValue)
            throw new ArgumentException($"The texture key of sprite '{sprite.Name}' is too long.");
        var bytes = new byte[2 + keyBytes.Length + NumbersSize];
        var s = bytes.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(s, (ushort)keyBytes.Length);
        keyBytes.CopyTo(s[2..]);
        var at = 2 + keyBytes.Length;
        float[] numbers = [sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height, sprite.Pivot.X, sprite.Pivot.Y, sprite.PixelsPerUnit];
        foreach (var n in numbers)
        {
            BinaryPrimitives.WriteSingleLittleEndian(s[at..], n);
            at += 4;
        }
        return bytes;
    }

    public static Sprite? Decode(ReadOnlySpan<byte> bytes, IAssetResolver textures, out string? error)
    {
        // The first test keeps the length read within bounds. The total must then fit exactly: a
        // key of 10 bytes needs 2 + 10 + 28 = 40.
        if (bytes.Length < 2 || bytes.Length != 2 + BinaryPrimitives.ReadUInt16LittleEndian(bytes) + NumbersSize)
        {
            error = $"a sprite of {bytes.Length} bytes does not match its own sizes";
            return null;
        }
        var keyLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes);
        string key;
        try
        {
            key = BundleFormat.StrictUtf8.GetString(bytes.Slice(2, keyLength));
        }
        catch (ArgumentException)
        {
            error = "the sprite's texture key is not UTF-8";
            return null;
        }
        var f = new float[7];
        // With a key of 10 bytes the floats start at offsets 12, 16 and so on up to 36.
        for (var i = 0; i < f.Length; i++)
            f[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes[(2 + keyLength + i * 4)..]);
        // Unlike a material's slot, a sprite's texture is required, so a missing one fails the
        // decode.
        if (textures.Resolve(key, typeof(Texture)) is not Texture texture)
        {
            error = $"the sprite's texture '{key}' was not found";
            return null;
        }
        try
        {
            // Cleared before the constructor runs; if that rejects the values, the catch puts its
            // message here instead.
            error = null;
            return new Sprite(texture, new Rect(f[0], f[1], f[2], f[3]), new Vector2(f[4], f[5]), f[6]);
        }
        catch (ArgumentException e)
        {
            error = e.Message;
            return null;
        }
    }
}
