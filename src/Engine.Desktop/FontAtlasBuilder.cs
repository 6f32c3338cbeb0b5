using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Rasterises glyphs with raylib and packs them ourselves: raylib's own atlas guesses its size
/// from the glyph area and drops glyphs that do not fit when there are few large ones. Rows are
/// filled left to right and the atlas grows until everything fits. The top-left corner keeps a
/// 2 × 2 white block, so plain quads can be drawn with the atlas texture too.
/// </summary>
internal static class FontAtlasBuilder
{
    public const int Padding = 4;

    public static unsafe Font? Build(ReadOnlySpan<byte> data, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs is null)
            return null;
        var count = codepoints.Length;
        var area = 0L;
        for (var i = 0; i < count; i++)
            area += (long)(glyphs[i].Image.Width + 2 * Padding) * (glyphs[i].Image.Height + 2 * Padding);
        var width = 64;
        while ((long)width * width < area && width < 8192)
            width *= 2;
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        int x = Padding, y = Padding, row = 0;
        for (var i = 0; i < count; i++)
        {
            var w = glyphs[i].Image.Width;
            var h = glyphs[i].Image.Height;
            if (x + w + Padding > width && x > Padding)
            {
                x = Padding;
                y += row + 2 * Padding;
                row = 0;
            }
            recs[i] = new Rectangle(x, y, w, h);
            x += w + 2 * Padding;
            row = Math.Max(row, h);
        }
        var height = 16;
        while (height < y + row + Padding)
            height *= 2;
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var source = (byte*)image.Data;
            if (source is null || image.Format != PixelFormat.UncompressedGrayscale)
                continue;
            var r = recs[i];
            for (var gy = 0; gy < image.Height; gy++)
            {
                for (var gx = 0; gx < image.Width; gx++)
                {
                    var at = (((int)r.Y + gy) * width + (int)r.X + gx) * 2;
                    pixels[at] = 255;
                    pixels[at + 1] = source[gy * image.Width + gx];
                }
            }
        }
        for (var wy = 0; wy < 2; wy++)
        {
            for (var wx = 0; wx < 2; wx++)
            {
                pixels[(wy * width + wx) * 2] = 255;
                pixels[(wy * width + wx) * 2 + 1] = 255;
            }
        }
        var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        return new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }
}
