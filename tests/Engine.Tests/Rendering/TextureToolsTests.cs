/*
 * Checks the picture operations of TextureTools: grey conversion, cropping, resampling and
 * copying. The grey tests work on plain pixel arrays that are changed in place, while the others
 * take a Texture and get a new one back. Gradients from TextureTests serve as sources, because
 * there a pixel's colour shows its position and a crop can be checked by comparing single pixels.
 */
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class TextureToolsTests
{
    /// <summary>
    /// Expected values are the channels times 0.2126, 0.7152 and 0.0722, plus the lightening times
    /// 255. For (100, 150, 200) at 0.2 that is 21.26 + 107.28 + 14.44 + 51 = 193.98, so 194.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0f, 0)]
    [InlineData(255, 255, 255, 0f, 255)]
    [InlineData(255, 0, 0, 0f, 54)]
    [InlineData(0, 255, 0, 0f, 182)]
    [InlineData(0, 0, 255, 0f, 18)]
    [InlineData(0, 0, 0, 0.2f, 51)]
    [InlineData(100, 150, 200, 0.2f, 194)]
    [InlineData(255, 255, 255, 0.2f, 255)] // saturates instead of wrapping
    [InlineData(10, 10, 10, -0.5f, 0)]
    public void Grey_is_the_weighted_sum_plus_the_lightening(byte r, byte g, byte b, float lighten, byte expected)
    {
        // 37 pixels: whole vector blocks and a scalar tail both see the colour.
        var pixels = Enumerable.Repeat(new Color32(r, g, b, 17), 37).ToArray();

        TextureTools.ConvertToGrey(pixels, lighten);

        // The input alpha of 17 must come out as 255.
        Assert.All(pixels, p => Assert.Equal(new Color32(expected, expected, expected, 255), p));
    }

    [Fact]
    public void Grey_matches_the_exact_formula_for_every_colour_of_a_grid()
    {
        // Steps of 5, 5 and 15 divide 255 evenly, so the grid includes both ends of each channel:
        // 52 * 52 * 18 = 48672 colours.
        var colours = new List<Color32>();
        for (var r = 0; r < 256; r += 5)
        {
            for (var g = 0; g < 256; g += 5)
            {
                for (var b = 0; b < 256; b += 15)
                    colours.Add(new Color32((byte)r, (byte)g, (byte)b));
            }
        }
        var pixels = colours.ToArray();

        TextureTools.ConvertToGrey(pixels, 0.2f);

        for (var i = 0; i < colours.Count; i++)
        {
            var c = colours[i];
            var exact = Math.Clamp(0.2126 * c.R / 255 + 0.7152 * c.G / 255 + 0.0722 * c.B / 255 + 0.2, 0, 1) * 255;
            var got = pixels[i];
            Assert.Equal(got.R, got.G);
            Assert.Equal(got.R, got.B);
            // Within 0.001 of a half, a small arithmetic difference may tip the result either way,
            // so only the equality of the channels is checked there.
            if (Math.Abs(exact - Math.Floor(exact) - 0.5) > 1e-3) // away from a rounding tie
                Assert.Equal((int)Math.Round(exact), got.R);
        }
    }

    [Fact]
    public void Crop_takes_the_block_counted_from_the_bottom_left_and_stops_at_the_edges()
    {
        var tex = TextureTests.Gradient(10, 8);

        var block = TextureTools.Crop(tex, 2, 3, 4, 2);
        Assert.Equal((4, 2), (block.Width, block.Height));
        Assert.Equal(tex.GetPixel32(2, 3), block.GetPixel32(0, 0));
        Assert.Equal(tex.GetPixel32(5, 4), block.GetPixel32(3, 1));

        // From (8, 6) only two columns and two rows are left in a 10 x 8 picture. Column 10 is
        // already past the last one, so nothing is left and the call throws.
        var cut = TextureTools.Crop(tex, 8, 6, 10, 10);
        Assert.Equal((2, 2), (cut.Width, cut.Height));
        Assert.Throws<ArgumentException>(() => TextureTools.Crop(tex, 10, 0, 3, 3));
    }

    /// <summary>
    /// The last two numbers are the block's offset, half of what is cut away. 90 x 200 at aspect
    /// 1.5 keeps the full width, needs 90 / 1.5 = 60 rows and starts at (200 - 60) / 2 = 70.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 1f, 50, 50, 25, 0)]
    [InlineData(60, 100, 0.5f, 50, 100, 5, 0)]
    [InlineData(90, 200, 1.5f, 90, 60, 0, 70)]
    public void Center_crop_keeps_the_largest_centred_block_of_the_aspect(int w, int h, float aspect, int ew, int eh, int ex, int ey)
    {
        var tex = TextureTests.Gradient(w, h);

        var crop = TextureTools.CenterCrop(tex, aspect);

        Assert.Equal((ew, eh), (crop.Width, crop.Height));
        Assert.Equal(tex.GetPixel32(ex, ey), crop.GetPixel32(0, 0));
    }

    [Fact]
    public void Resample_changes_the_size_and_keeps_the_picture()
    {
        var tex = new Texture(40, 20);
        tex.Fill(new Color32(10, 200, 90));
        for (var y = 0; y < 20; y++)
        {
            for (var x = 20; x < 40; x++)
                tex.SetPixel(x, y, new Color32(250, 0, 0));
        }

        // Five source columns make one, so the colour edge at x = 20 lands at 4. The samples at 1
        // and 6 lie clear of it and can be compared exactly.
        var small = TextureTools.Resample(tex, 8, 4);

        Assert.Equal((8, 4), (small.Width, small.Height));
        Assert.Equal(new Color32(10, 200, 90), small.GetPixel32(1, 2));
        Assert.Equal(new Color32(250, 0, 0), small.GetPixel32(6, 1));
        var fitted = TextureTools.CropAndResample(TextureTests.Gradient(300, 300), 100, 150);
        Assert.Equal((100, 150), (fitted.Width, fitted.Height));
    }

    [Fact]
    public void Copy_is_independent_of_the_source()
    {
        var tex = TextureTests.Gradient(4, 4);
        tex.WrapMode = TextureWrapMode.Repeat;

        var copy = TextureTools.Copy(tex);
        TextureTools.ConvertToGrey(copy);

        Assert.Equal(TextureWrapMode.Repeat, copy.WrapMode);
        // At (3, 0) the gradient is (191, 0, 128), which turns into a grey of about 50, so the two
        // textures must differ there.
        Assert.NotEqual(tex.GetPixel32(3, 0), copy.GetPixel32(3, 0));
        // A freshly made gradient stands for the source before the conversion and shows that it
        // was not touched.
        Assert.Equal(TextureTests.Gradient(4, 4).GetPixels32(), tex.GetPixels32());
    }
}
