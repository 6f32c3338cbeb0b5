/*
 * Follows textures through deferred decoding: DecodeLater reads the size from the header, the
 * first read of the pixels decodes them, and they can be dropped again as long as the encoded
 * bytes can rebuild them. Dropping has two forms: GiveUpDecodedPixels also records that the
 * backend holds a copy, while ReleaseDecodedPixels claims no such copy. Writing to the pixels ends
 * both, since the bytes no longer match. Eager decoding of the same bytes serves as the reference,
 * and the pictures are generated by HostileImages.Quarters.
 */
using Engine.Mathematics;
using Engine.Rendering;
using SkiaSharp;
using Tests.Shared;

namespace Engine.Tests.Rendering;

/// <summary>Textures whose pixels are decoded when first needed, and given up again once drawn.</summary>
public sealed class DeferredDecodeTests
{
    /// <summary>
    /// Both formats appear at full and at reduced size. 1001 × 1501 does not divide evenly, so the
    /// size promised from the header has to be rounded exactly as the decoder rounds it.
    /// </summary>
    public static TheoryData<SKEncodedImageFormat, int, int, int, int> Sizes => new()
    {
        // format, file size, size needed (0: full size)
        { SKEncodedImageFormat.Png, 640, 480, 0, 0 },
        { SKEncodedImageFormat.Jpeg, 1536, 1024, 0, 0 },
        { SKEncodedImageFormat.Jpeg, 2400, 3600, 60, 90 },
        { SKEncodedImageFormat.Png, 1001, 1501, 100, 150 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_header_gives_the_size_now_and_the_pixels_come_when_read(SKEncodedImageFormat format, int width, int height, int needW, int needH)
    {
        var bytes = HostileImages.Quarters(width, height, format);
        var limits = new ImageDecodeLimits { CoverWidth = needW, CoverHeight = needH };
        // Decoded before the measurement starts, so that its allocations are not counted.
        var eager = Texture.Decode(bytes, limits).Texture!;

        var before = GC.GetAllocatedBytesForCurrentThread();
        var result = Texture.DecodeLater(bytes, limits);
        // The counter covers the current thread's managed allocations only. A pixel array for the
        // first row would take 640 × 480 × 4 = 1,228,800 bytes, far over the 64 KiB allowed below.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(result.Succeeded, result.Error);
        var lazy = result.Texture!;
        Assert.False(lazy.IsDecoded);
        Assert.Equal((eager.Width, eager.Height), (lazy.Width, lazy.Height));
        Assert.True(allocated < 64 * 1024, $"{allocated} bytes allocated to read a header");
        Assert.True(lazy.Version > 0, "a deferred texture counts as applied, so the backend uploads it");
        // This read triggers the decode, so the checks on the undecoded state must come before it.
        Assert.Equal(eager.GetPixels32(), lazy.GetPixels32());
        Assert.True(lazy.IsDecoded);
    }

    [Fact]
    public void Pixels_given_up_once_drawn_come_back_the_same_when_read_again()
    {
        var texture = Texture.DecodeLater(HostileImages.Quarters(64, 48, SKEncodedImageFormat.Png)).Texture!;
        // ToArray takes a copy, which stays valid for comparison after the texture drops its own
        // pixels.
        var first = texture.ReadPixels().ToArray();
        var version = texture.Version;

        Assert.True(texture.GiveUpDecodedPixels());
        Assert.False(texture.IsDecoded);
        // Dropping pixels does not change the picture, so the version must stand still; a new one
        // would look like new content.
        Assert.Equal(version, texture.Version);
        Assert.Equal(first, texture.GetPixels32());
        // Nothing held twice: a second give-up after the read drops them again.
        Assert.True(texture.GiveUpDecodedPixels());
    }

    [Fact]
    public void Pixels_decoded_ahead_and_not_drawn_are_released_and_the_backend_copy_is_told_apart()
    {
        var texture = Texture.DecodeLater(HostileImages.Quarters(64, 48, SKEncodedImageFormat.Png)).Texture!;
        texture.EnsureDecoded();
        var decoded = texture.ReadPixels().ToArray();
        Assert.False(texture.BackendHoldsCopy);

        // Not needed after all: dropped, and no backend copy claimed.
        Assert.True(texture.ReleaseDecodedPixels());
        Assert.False(texture.IsDecoded);
        Assert.False(texture.BackendHoldsCopy);
        // The pixels are already gone, so there is nothing to release and the result is false.
        Assert.False(texture.ReleaseDecodedPixels());

        // Drawn: the backend holds these pixels until they change.
        Assert.Equal(decoded, texture.GetPixels32());
        Assert.True(texture.GiveUpDecodedPixels());
        Assert.True(texture.BackendHoldsCopy);
        // Forgetting the copy clears the claim; reading the pixels and giving them up once more
        // sets it again.
        texture.ForgetBackendCopy();
        Assert.False(texture.BackendHoldsCopy);
        Assert.True(texture.ReadPixels().Length > 0);
        Assert.True(texture.GiveUpDecodedPixels());
        Assert.True(texture.BackendHoldsCopy);
        // After a write the backend's copy is out of date, and the encoded bytes can no longer
        // restore the pixels, so the claim falls and release is refused.
        texture.SetPixel(0, 0, new Color32(1, 2, 3, 4));
        texture.Apply();
        Assert.False(texture.BackendHoldsCopy);
        Assert.False(texture.ReleaseDecodedPixels());
    }

    /// <summary>
    /// Each action writes pixel (1, 1), the one checked afterwards. In the span, index Width + 1 is
    /// row 1, column 1: 17 for a 16 pixel wide texture.
    /// </summary>
    public static TheoryData<string, Action<Texture>> Writes => new()
    {
        { "SetPixel", t => t.SetPixel(1, 1, new Color32(9, 9, 9, 9)) },
        { "Fill", t => t.Fill(new Color32(9, 9, 9, 9)) },
        { "Pixels span", t => t.Pixels[t.Width + 1] = new Color32(9, 9, 9, 9) },
        { "SetPixels32", t => t.SetPixels32(Enumerable.Repeat(new Color32(9, 9, 9, 9), t.Width * t.Height).ToArray()) },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Written_pixels_are_never_given_up(string what, Action<Texture> write)
    {
        var texture = Texture.DecodeLater(HostileImages.Quarters(16, 16, SKEncodedImageFormat.Png)).Texture!;
        // The texture has not been decoded yet, so the write itself must bring in the pixels or
        // replace them all.
        write(texture);
        texture.Apply();

        Assert.False(texture.GiveUpDecodedPixels(), what);
        Assert.True(texture.IsDecoded, what);
        Assert.Equal(new Color32(9, 9, 9, 9), texture.GetPixel32(1, 1));
    }

    [Fact]
    public void Textures_without_encoded_bytes_keep_their_pixels()
    {
        var made = new Texture(4, 4);
        var decoded = Texture.Decode(HostileImages.Quarters(16, 16, SKEncodedImageFormat.Png)).Texture!;
        var reloaded = Texture.DecodeLater(HostileImages.Quarters(16, 16, SKEncodedImageFormat.Png)).Texture!;
        // This texture began as deferred, but LoadImage replaces its content, size included, and
        // after that its pixels stay as well.
        Assert.True(reloaded.LoadImage(HostileImages.Quarters(8, 8, SKEncodedImageFormat.Png)));

        Assert.False(made.GiveUpDecodedPixels());
        Assert.False(decoded.GiveUpDecodedPixels());
        Assert.False(reloaded.GiveUpDecodedPixels());
        Assert.Equal((8, 8), (reloaded.Width, reloaded.Height));
    }

    [Fact]
    public void A_covering_copy_decodes_the_same_bytes_smaller_only_when_it_can()
    {
        var bytes = HostileImages.Quarters(800, 1200, SKEncodedImageFormat.Jpeg);
        var full = Texture.DecodeLater(bytes).Texture!;
        full.Name = "picture";

        // A quarter of 800 × 1200 is 200 × 300, which covers 184 × 276; an eighth, 100 × 150,
        // would not.
        var small = full.DecodeLaterCovering(184, 276);
        Assert.NotSame(full, small);
        Assert.Equal((200, 300), (small.Width, small.Height));
        Assert.Equal("picture", small.Name);
        Assert.False(small.IsDecoded);
        Assert.False(full.IsDecoded);
        Assert.Equal(Texture.Decode(bytes, new ImageDecodeLimits { CoverWidth = 184, CoverHeight = 276 }).Texture!.GetPixels32(), small.GetPixels32());

        // No smaller size covers it, or there are no encoded bytes to decode again, or they were written over.
        Assert.Same(full, full.DecodeLaterCovering(800, 600));
        // Zero asks for no reduction, as in the size table, so the same instance comes back.
        // Callers must therefore not assume that they received a separate texture.
        Assert.Same(full, full.DecodeLaterCovering(0, 0));
        var made = new Texture(64, 64);
        Assert.Same(made, made.DecodeLaterCovering(8, 8));
        // Decoding again would lose the written pixel, so a written texture returns itself.
        var written = Texture.DecodeLater(bytes).Texture!;
        written.SetPixel(0, 0, new Color32(1, 2, 3, 4));
        Assert.Same(written, written.DecodeLaterCovering(184, 276));
    }

    [Fact]
    public void Bytes_that_are_not_a_picture_fail_at_once_without_an_exception()
    {
        var result = Texture.DecodeLater("not a picture at all"u8.ToArray());
        Assert.False(result.Succeeded);
        Assert.StartsWith("not a PNG or JPG image", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_good_header_over_cut_data_shows_transparent_and_says_why()
    {
        var whole = HostileImages.Quarters(200, 200, SKEncodedImageFormat.Png);
        // A third of the file still holds the header, so DecodeLater succeeds and the damage shows
        // only when the pixels are decoded.
        var result = Texture.DecodeLater(whole[..(whole.Length / 3)]);
        Assert.True(result.Succeeded, result.Error);
        var texture = result.Texture!;

        // This read has to come before the check on DecodeError, because it is what runs the
        // failing decode. The default colour has alpha 0.
        Assert.Equal(default, texture.GetPixel32(10, 10));
        Assert.NotNull(texture.DecodeError);
        Assert.False(texture.GiveUpDecodedPixels());
    }

    [Fact]
    public async Task Reads_from_several_threads_agree()
    {
        var texture = Texture.DecodeLater(HostileImages.Quarters(300, 200, SKEncodedImageFormat.Jpeg)).Texture!;
        // The texture is still undecoded when the eight tasks start, so they may compete for the
        // first decode; each must see the complete result.
        var reads = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => texture.GetPixels32())));
        foreach (var read in reads)
            Assert.Equal(reads[0], read);
    }
}
