/*
 * Tests Texture through its public surface: decoding image files, reading and writing pixels,
 * versions, giving up CPU access, and encoding to PNG and JPG. A texture stores its bottom row
 * first while image files start at the top, so many expected coordinates are flipped in y. TopDown
 * is the shared small picture for this, and ImageBytes turns it into real file bytes. Decode
 * reports bad input through its result, whereas wrong arguments and reads of an unreadable texture
 * throw.
 */
using System.Text;
using Engine.Mathematics;
using Engine.Rendering;
using SkiaSharp;

namespace Engine.Tests.Rendering;

public class TextureTests
{
    /// <summary>
    /// Indexed by row, then column, giving 3 x 2 pixels. The second row holds a half transparent
    /// and a fully transparent pixel for the alpha checks.
    /// </summary>
    private static readonly SKColor[,] TopDown =
    {
        { new(255, 0, 0), new(0, 255, 0), new(0, 0, 255) },
        { new(10, 20, 30, 128), new(255, 255, 255, 0), new(1, 2, 3) },
    };

    [Fact]
    public void Decoded_png_keeps_every_pixel_and_puts_the_bottom_row_first()
    {
        var result = Texture.Decode(ImageBytes.Encode(TopDown, SKEncodedImageFormat.Png));

        Assert.True(result.Succeeded, result.Error);
        var tex = result.Texture!;
        Assert.Equal((3, 2), (tex.Width, tex.Height));
        Assert.Equal(new Color32(255, 0, 0), tex.GetPixel32(0, 1)); // top-left of the file
        Assert.Equal(new Color32(0, 0, 255), tex.GetPixel32(2, 1));
        Assert.Equal(new Color32(10, 20, 30, 128), tex.GetPixel32(0, 0)); // straight alpha survives
        Assert.Equal(new Color32(1, 2, 3), tex.GetPixel32(2, 0));
        // Only alpha is compared for the fully transparent pixel; its colour is left open.
        Assert.Equal(0, tex.GetPixel32(1, 0).A);
    }

    [Fact]
    public void Decoded_jpg_has_its_size_and_colours()
    {
        // JPG is lossy even for a single colour, so the channels below may differ by 5.
        var result = Texture.Decode(ImageBytes.Solid(40, 24, new SKColor(200, 100, 50), SKEncodedImageFormat.Jpeg));

        Assert.True(result.Succeeded, result.Error);
        Assert.Equal((40, 24), (result.Texture!.Width, result.Texture.Height));
        var p = result.Texture.GetPixel32(20, 12);
        Assert.InRange(p.R, 195, 205);
        Assert.InRange(p.G, 95, 105);
        Assert.InRange(p.B, 45, 55);
        Assert.Equal(255, p.A);
    }

    public static TheoryData<string, byte[]> NotImages()
    {
        // The truncated files and the bare signature come from real images, so the decoder
        // recognises the format and has to notice that the rest is missing. The first eight bytes
        // of a PNG are its signature, with no header after them.
        var png = ImageBytes.Encode(TopDown, SKEncodedImageFormat.Png);
        var jpg = ImageBytes.Solid(64, 64, SKColors.Coral, SKEncodedImageFormat.Jpeg);
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", Encoding.UTF8.GetBytes("<html>502 Bad Gateway</html>") },
            { "png signature only", png[..8] },
            { "truncated png", png[..(png.Length / 2)] },
            { "truncated jpg", jpg[..(jpg.Length / 2)] },
        };
    }

    [Theory]
    [MemberData(nameof(NotImages))]
    public void Bytes_that_are_not_a_whole_image_give_a_failure_with_a_reason(string what, byte[] bytes)
    {
        var result = Texture.Decode(bytes);

        Assert.False(result.Succeeded, what);
        Assert.Null(result.Texture);
        Assert.False(string.IsNullOrWhiteSpace(result.Error));
    }

    [Fact]
    public void Load_image_takes_the_size_of_the_image_and_a_failed_load_changes_nothing()
    {
        var tex = new Texture(2, 2);
        tex.Fill(new Color32(9, 9, 9));
        // Taken after the fill, so that a later difference can only come from LoadImage.
        var version = tex.Version;

        Assert.False(tex.LoadImage("not an image"u8, out var error));
        Assert.NotNull(error);
        Assert.Equal((2, 2, version), (tex.Width, tex.Height, tex.Version));
        Assert.Equal(new Color32(9, 9, 9), tex.GetPixel32(1, 1));

        // The texture grows from 2 x 2 to 3 x 2, and the higher version tells holders of an older
        // upload that the pixels changed.
        Assert.True(tex.LoadImage(ImageBytes.Encode(TopDown, SKEncodedImageFormat.Png)));
        Assert.Equal((3, 2), (tex.Width, tex.Height));
        Assert.True(tex.Version > version);
        Assert.Equal(new Color32(255, 0, 0), tex.GetPixel32(0, 1));
    }

    [Fact]
    public void Pixels_read_and_written_one_by_one_and_in_bulk()
    {
        var tex = new Texture(4, 3);
        tex.SetPixel(3, 2, new Color32(1, 2, 3, 4));
        tex.SetPixel(4, 0, new Color32(9, 9, 9)); // outside: ignored
        tex.SetPixel(-1, 0, new Color32(9, 9, 9));
        // 0.5 of 255 is 127.5, which is expected to round up to 128.
        tex.SetPixel(0, 0, new Color(1f, 0.5f, 0f, 1f));

        Assert.Equal(new Color32(1, 2, 3, 4), tex.GetPixel32(3, 2));
        Assert.Equal(new Color32(1, 2, 3, 4), tex.GetPixel32(10, 10)); // clamped to the edge
        Assert.Equal(new Color32(255, 128, 0), tex.GetPixel32(0, 0));
        Assert.Equal(0, tex.GetPixels32().Count(p => p == new Color32(9, 9, 9)));

        var copy = tex.GetPixels32();
        copy[0] = default;
        Assert.Equal(new Color32(255, 128, 0), tex.GetPixel32(0, 0)); // a copy, not the texture's own pixels

        // Twelve values fill the 4 x 3 texture exactly. Index 7 is row 1, column 3, as 1 * 4 + 3 =
        // 7.
        var all = Enumerable.Range(0, 12).Select(i => new Color32((byte)i, 0, 0)).ToArray();
        tex.SetPixels32(all);
        Assert.Equal(new Color32(7, 0, 0), tex.GetPixel32(3, 1)); // row-major, bottom row first
        var floats = tex.GetPixels();
        Assert.Equal(7 / 255f, floats[7].R, 5);
        // Bytes turned into floats and back must give the same bytes, so the conversion has to
        // round and not cut off.
        tex.SetPixels(floats);
        Assert.Equal(all, tex.GetPixels32());

        // Eleven pixels are one too few for 4 x 3.
        Assert.Throws<ArgumentException>(() => tex.SetPixels32(new Color32[11]));
    }

    [Fact]
    public void Top_row_first_copy_for_uploads_flips_the_rows_even_when_not_readable()
    {
        var tex = Texture.Decode(ImageBytes.Encode(TopDown, SKEncodedImageFormat.Png)).Texture!;
        // Done before the copy on purpose: GetPixel32 throws in this state, but the upload path
        // must still reach the pixels.
        tex.Apply(makeNoLongerReadable: true);
        var upload = new Color32[6];

        tex.CopyTopRowFirst(upload);

        Assert.Equal(new Color32(255, 0, 0), upload[0]); // the file's first pixel
        Assert.Equal(new Color32(1, 2, 3), upload[5]);
        Assert.Throws<ArgumentException>(() => tex.CopyTopRowFirst(new Color32[5]));
    }

    [Fact]
    public void Apply_bumps_the_version_and_can_give_up_cpu_access()
    {
        var tex = new Texture(2, 2);
        Assert.Equal(0, tex.Version);
        tex.Apply();
        // The version rises by one per Apply whatever the arguments, and updateMipmaps: false also
        // clears UseMipmaps.
        tex.Apply(updateMipmaps: false);
        Assert.Equal(2, tex.Version);
        Assert.False(tex.UseMipmaps);

        tex.Apply(makeNoLongerReadable: true);
        Assert.False(tex.IsReadable);
        Assert.Throws<InvalidOperationException>(() => tex.GetPixel32(0, 0));
        Assert.Throws<InvalidOperationException>(() => tex.EncodeToPng());
    }

    /// <summary>
    /// A zero on either side and a width one above MaxSide: the values just outside the valid
    /// range.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(Texture.MaxSide + 1, 1)]
    public void Sizes_outside_the_limits_are_refused(int width, int height) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(width, height));

    [Fact]
    public void Png_round_trip_is_exact_including_alpha()
    {
        var tex = new Texture(5, 3);
        var rng = new Random(7);
        // The fixed seed repeats the same pixels on each run. Alpha starts at 1, which leaves out
        // full transparency, where the colour need not survive.
        var pixels = Enumerable.Range(0, 15).Select(_ => new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(1, 256))).ToArray();
        tex.SetPixels32(pixels);

        var back = Texture.Decode(tex.EncodeToPng());

        Assert.True(back.Succeeded, back.Error);
        Assert.Equal(pixels, back.Texture!.GetPixels32());
    }

    [Fact]
    public void Jpg_round_trip_is_close_and_quality_changes_the_size()
    {
        var tex = Gradient(64, 48);

        var q75 = tex.EncodeToJpg();
        var back = Texture.Decode(q75);

        Assert.True(back.Succeeded, back.Error);
        Assert.Equal((64, 48), (back.Texture!.Width, back.Texture.Height));
        // Keeps the largest difference of any colour channel over the picture, so one bad pixel
        // fails the test where an average would hide it.
        var worst = 0;
        for (var y = 0; y < 48; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var a = tex.GetPixel32(x, y);
                var b = back.Texture.GetPixel32(x, y);
                worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
            }
        }
        Assert.InRange(worst, 0, 16);
        // Encoding without an argument must give the same bytes as passing the default quality.
        Assert.Equal(q75, tex.EncodeToJpg(Texture.DefaultJpgQuality));
        Assert.True(tex.EncodeToJpg(20).Length < tex.EncodeToJpg(95).Length);
        Assert.Equal(0xFF, q75[0]); // JPG start-of-image marker
        Assert.Equal(0xD8, q75[1]);
    }

    [Fact]
    public void Jpg_of_a_transparent_picture_ignores_alpha()
    {
        var tex = new Texture(8, 8);
        // Alpha is zero but the colour is not. If the encoder multiplied by alpha, the picture
        // would turn black and the red check would fail.
        tex.Fill(new Color32(200, 40, 40, 0));

        var back = Texture.Decode(tex.EncodeToJpg()).Texture!;

        var p = back.GetPixel32(4, 4);
        Assert.InRange(p.R, 190, 210);
        Assert.Equal(255, p.A);
    }

    /// <summary>
    /// Red grows with x and green with y, so a pixel's colour tells where it came from.
    /// Whole-number division keeps both below 255: at width 64 the last column is 63 * 255 / 64 =
    /// 251. Above 255 pixels a side, neighbours can share a value. TextureToolsTests uses it too.
    /// </summary>
    internal static Texture Gradient(int width, int height)
    {
        var tex = new Texture(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
                tex.SetPixel(x, y, new Color32((byte)(x * 255 / width), (byte)(y * 255 / height), 128));
        }
        return tex;
    }
}
