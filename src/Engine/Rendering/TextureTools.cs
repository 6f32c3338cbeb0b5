using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>Whole-texture operations: grey conversion, copies, crops and resampling.</summary>
public static class TextureTools
{
    public const float RedWeight = 0.2126f;
    public const float GreenWeight = 0.7152f;
    public const float BlueWeight = 0.0722f;

    /// <summary>
    /// Turns every pixel grey in place: v = 0.2126 R + 0.7152 G + 0.0722 B (channels in 0..1)
    /// plus <paramref name="lighten"/>, saturated to 0..1 and rounded to the nearest 8-bit level;
    /// alpha becomes opaque. Call <see cref="Texture.Apply"/> afterwards to upload it.
    /// </summary>
    public static void ConvertToGrey(Texture texture, float lighten = 0f) => ConvertToGrey(texture.Pixels, lighten);

    /// <inheritdoc cref="ConvertToGrey(Texture, float)"/>
    public static void ConvertToGrey(Span<Color32> pixels, float lighten = 0f)
    {
        // Color32 is four bytes R, G, B, A: as a little-endian uint red is the low byte.
        var words = MemoryMarshal.Cast<Color32, uint>(pixels);
        // Adding a half before truncating rounds to the nearest level.
        var offset = lighten * 255f + 0.5f;
        var done = 0;
        if (Vector.IsHardwareAccelerated && BitConverter.IsLittleEndian && words.Length >= Vector<uint>.Count)
        {
            var vectors = MemoryMarshal.Cast<uint, Vector<uint>>(words);
            var low = new Vector<uint>(0xFFu);
            var opaque = new Vector<uint>(0xFF000000u);
            var wr = new Vector<float>(RedWeight);
            var wg = new Vector<float>(GreenWeight);
            var wb = new Vector<float>(BlueWeight);
            var add = new Vector<float>(offset);
            var top = new Vector<float>(255f);
            for (var i = 0; i < vectors.Length; i++)
            {
                var p = vectors[i];
                var r = Vector.ConvertToSingle(Vector.AsVectorInt32(p & low));
                var g = Vector.ConvertToSingle(Vector.AsVectorInt32(Vector.ShiftRightLogical(p, 8) & low));
                var b = Vector.ConvertToSingle(Vector.AsVectorInt32(Vector.ShiftRightLogical(p, 16) & low));
                var v = r * wr + g * wg + b * wb + add;
                v = Vector.Min(Vector.Max(v, Vector<float>.Zero), top);
                var q = Vector.AsVectorUInt32(Vector.ConvertToInt32(v));
                vectors[i] = q | Vector.ShiftLeft(q, 8) | Vector.ShiftLeft(q, 16) | opaque;
            }
            done = vectors.Length * Vector<uint>.Count;
        }
        for (var i = done; i < pixels.Length; i++)
        {
            var p = pixels[i];
            var v = p.R * RedWeight + p.G * GreenWeight + p.B * BlueWeight + offset;
            var q = (byte)(int)Math.Clamp(v, 0f, 255f);
            pixels[i] = new Color32(q, q, q, 255);
        }
    }

    /// <summary>A new texture with the same pixels and sampling settings.</summary>
    public static Texture Copy(Texture source) => Like(source, source.Width, source.Height, source.ReadPixels().ToArray());

    /// <summary>
    /// A new texture of the block at (x, y) with the given size, in pixels from the bottom-left
    /// corner; the block is cut to the texture's edges and must keep at least one pixel.
    /// </summary>
    public static Texture Crop(Texture source, int x, int y, int width, int height)
    {
        var x0 = Math.Clamp(x, 0, source.Width);
        var y0 = Math.Clamp(y, 0, source.Height);
        var x1 = Math.Clamp((long)x + width, 0, source.Width);
        var y1 = Math.Clamp((long)y + height, 0, source.Height);
        if (x1 <= x0 || y1 <= y0)
            throw new ArgumentException($"The block ({x}, {y}, {width}x{height}) lies outside the {source.Width}x{source.Height} texture.");
        var w = (int)(x1 - x0);
        var h = (int)(y1 - y0);
        var pixels = new Color32[w * h];
        var from = source.ReadPixels();
        for (var row = 0; row < h; row++)
            from.Slice((y0 + row) * source.Width + x0, w).CopyTo(pixels.AsSpan(row * w, w));
        return Like(source, w, h, pixels);
    }

    /// <summary>The largest centred block with the aspect <paramref name="aspect"/> (width / height), as a new texture.</summary>
    public static Texture CenterCrop(Texture source, float aspect)
    {
        if (!(aspect > 0f) || !float.IsFinite(aspect))
            throw new ArgumentOutOfRangeException(nameof(aspect), $"An aspect of {aspect} is not a positive number.");
        var width = source.Width;
        var height = source.Height;
        if (width > height * aspect)
            width = Math.Max(1, (int)MathF.Round(height * aspect));
        else
            height = Math.Max(1, (int)MathF.Round(width / aspect));
        return Crop(source, (source.Width - width) / 2, (source.Height - height) / 2, width, height);
    }

    /// <summary>A new texture resampled to the given size (bilinear, with mipmaps when shrinking).</summary>
    public static Texture Resample(Texture source, int width, int height)
    {
        if (width < 1 || height < 1 || width > Texture.MaxSide || height > Texture.MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width}x{height} is outside 1..{Texture.MaxSide} on a side.");
        var pixels = width == source.Width && height == source.Height
            ? source.ReadPixels().ToArray()
            : ImageCodec.Resample(source.ReadPixels().ToArray(), source.Width, source.Height, width, height);
        return Like(source, width, height, pixels);
    }

    /// <summary>Centre-crops to the target's aspect, then resamples to exactly that size.</summary>
    public static Texture CropAndResample(Texture source, int width, int height) =>
        Resample(CenterCrop(source, width / (float)height), width, height);

    /// <summary>A new texture of these pixels with the name and sampling settings of <paramref name="source"/>.</summary>
    private static Texture Like(Texture source, int width, int height, Color32[] pixels) =>
        new(width, height, pixels) { Name = source.Name, WrapMode = source.WrapMode, FilterMode = source.FilterMode };
}
