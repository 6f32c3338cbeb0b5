/*
 * Feeds forged, oversized and cut-off pictures to Texture.Decode and checks that it keeps the
 * pixel budget and the cover size given in ImageDecodeLimits. HostileImages builds the bytes
 * before the allocation counter is first read, so building them is not charged to the decode. The
 * counter covers managed memory of the current thread only, not what a native codec allocates. The
 * scaled tests use a picture of four coloured quarters, so a flipped or shifted result shows as a
 * wrong colour.
 */
using Engine.Mathematics;
using Engine.Rendering;
using SkiaSharp;
using Tests.Shared;

namespace Engine.Tests.Rendering;

public sealed class ImageDecodeLimitsTests
{
    /// <summary>
    /// 16384 x 16384 is 268435456 pixels, four times the limit. The file is built when a row first
    /// asks for it and then kept.
    /// </summary>
    private static readonly Lazy<byte[]> Png16384 = new(() => HostileImages.HugeGreyPng(16384));

    /// <summary>
    /// The limit of 67108864 is 8192 x 8192, so 8193 x 8192 is over by a single column and pins the
    /// boundary. Files are passed as delegates, so listing the rows builds none of them.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> OverTheBudget => new()
    {
        { "16384 x 16384 png", () => Png16384.Value, "image of 16384x16384 pixels is larger than the limit of 67108864 pixels" },
        { "jpeg header claiming 16384 x 16384", () => HostileImages.JpegClaiming(16384, 16384), "image of 16384x16384 pixels is larger than the limit of 67108864 pixels" },
        { "jpeg header claiming 65500 x 65500", () => HostileImages.JpegClaiming(65500, 65500), "image of 65500x65500 pixels is larger than the limit of 67108864 pixels" },
        { "jpeg header claiming 8193 x 8192", () => HostileImages.JpegClaiming(8193, 8192), "image of 8193x8192 pixels is larger than the limit of 67108864 pixels" },
    };

    [Theory]
    [MemberData(nameof(OverTheBudget))]
    public void A_file_declaring_more_pixels_than_the_budget_is_refused_from_its_header(string what, Func<byte[]> file, string error)
    {
        var bytes = file();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var result = Texture.Decode(bytes);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(result.Succeeded, what);
        Assert.Equal(error, result.Error);
        // The smallest row would need about 256 MB at four bytes a pixel, so allocating a managed
        // pixel array before the size check would fail here.
        Assert.True(allocated < 1024 * 1024, $"{what}: {allocated} bytes allocated to refuse it");
    }

    [Fact]
    public void A_smaller_budget_of_the_caller_is_kept()
    {
        // 100 x 100 is 10000 pixels, just one more than allowed.
        var result = Texture.Decode(HostileImages.Quarters(100, 100, SKEncodedImageFormat.Png), new ImageDecodeLimits { MaxPixels = 9_999 });
        Assert.Equal("image of 100x100 pixels is larger than the limit of 9999 pixels", result.Error);
    }

    [Fact]
    public void A_forged_jpeg_within_the_budget_costs_the_size_needed_not_the_size_claimed()
    {
        var bytes = HostileImages.JpegClaiming(8000, 8000);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var result = Texture.Decode(bytes, new ImageDecodeLimits { CoverWidth = 1024, CoverHeight = 1536 });
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The decode may succeed or fail, but a texture that does come back must have the quarter
        // size: 1/8 would give 1000 x 1000, below the 1024 x 1536 needed.
        if (result.Texture is { } texture)
            Assert.Equal((2000, 2000), (texture.Width, texture.Height));
        // 8000 x 8000 would be 256 MB of pixels; the codec's 1/4 scale is 2000 x 2000 (16 MB).
        Assert.True(allocated < 20 * 1024 * 1024, $"{allocated} bytes allocated");
    }

    /// <summary>
    /// The picture shrinks by the largest whole factor that still covers the needed size on both
    /// sides, and partial blocks round up. 1001 x 1501 for 100 x 150 takes factor 10 and gives 101
    /// x 151. 3000 x 1000 for 200 x 300 could take 15 across but only 3 down, so it gives 1000 x
    /// 334. A file smaller than needed keeps its size.
    /// </summary>
    public static TheoryData<SKEncodedImageFormat, int, int, int, int, int, int> ScaledDecodes => new()
    {
        // format, file size, size needed, result size
        { SKEncodedImageFormat.Png, 2048, 3072, 512, 768, 512, 768 },
        { SKEncodedImageFormat.Jpeg, 2048, 3072, 512, 768, 512, 768 },
        { SKEncodedImageFormat.Png, 1001, 1501, 100, 150, 101, 151 },
        { SKEncodedImageFormat.Png, 3000, 1000, 200, 300, 1000, 334 },
        { SKEncodedImageFormat.Png, 300, 450, 1024, 1536, 300, 450 },
        { SKEncodedImageFormat.Jpeg, 300, 450, 1024, 1536, 300, 450 },
        { SKEncodedImageFormat.Jpeg, 2400, 3600, 60, 90, 60, 90 },
    };

    [Theory]
    [MemberData(nameof(ScaledDecodes))]
    public void A_picture_larger_than_needed_is_decoded_scaled_and_keeps_its_quarters(
        SKEncodedImageFormat format, int width, int height, int needW, int needH, int resultW, int resultH)
    {
        var bytes = HostileImages.Quarters(width, height, format);
        var result = Texture.Decode(bytes, new ImageDecodeLimits { CoverWidth = needW, CoverHeight = needH });
        Assert.True(result.Succeeded, result.Error);
        var tex = result.Texture!;
        Assert.Equal((resultW, resultH), (tex.Width, tex.Height));
        Assert.True(tex.Width >= Math.Min(needW, width) && tex.Height >= Math.Min(needH, height));
        // Bottom row first: the file's top-left quarter is the texture's top-left.
        AssertNear(new Color32(255, 0, 0), tex.GetPixel32(tex.Width / 4, tex.Height * 3 / 4));
        AssertNear(new Color32(0, 255, 0), tex.GetPixel32(tex.Width * 3 / 4, tex.Height * 3 / 4));
        AssertNear(new Color32(0, 0, 255), tex.GetPixel32(tex.Width / 4, tex.Height / 4));
        AssertNear(new Color32(255, 255, 255), tex.GetPixel32(tex.Width * 3 / 4, tex.Height / 4));
        // The corners average partial blocks at the right and top edges.
        AssertNear(new Color32(255, 255, 255), tex.GetPixel32(tex.Width - 1, 0));
        AssertNear(new Color32(0, 255, 0), tex.GetPixel32(tex.Width - 1, tex.Height - 1));
    }

    [Fact]
    public void A_scaled_jpeg_decode_allocates_for_the_result_not_the_file()
    {
        var bytes = HostileImages.Quarters(4096, 6144, SKEncodedImageFormat.Jpeg);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var result = Texture.Decode(bytes, new ImageDecodeLimits { CoverWidth = 1024, CoverHeight = 1536 });
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(result.Succeeded, result.Error);
        Assert.Equal((1024, 1536), (result.Texture!.Width, result.Texture.Height));
        // The full picture would be 96 MB of pixels; the result is 6 MB.
        Assert.True(allocated < 16 * 1024 * 1024, $"{allocated} bytes allocated");
    }

    [Fact]
    public void A_truncated_picture_decoded_scaled_is_a_failure()
    {
        // Half of the bytes still hold the PNG header, so the size is known and the loss shows
        // only while pixel data is read. That must give a failure, not a half-filled texture.
        var bytes = HostileImages.Quarters(2048, 3072, SKEncodedImageFormat.Png);
        var result = Texture.Decode(bytes[..(bytes.Length / 2)], new ImageDecodeLimits { CoverWidth = 512, CoverHeight = 768 });
        Assert.False(result.Succeeded);
        Assert.Contains("could not be decoded", result.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Eight steps a channel leave room for JPG loss and block averaging, while alpha must be
    /// exactly 255.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual)
    {
        Assert.True(Math.Abs(expected.R - actual.R) <= 8 && Math.Abs(expected.G - actual.G) <= 8 && Math.Abs(expected.B - actual.B) <= 8 && actual.A == 255,
            $"expected about {expected}, got {actual}");
    }
}
