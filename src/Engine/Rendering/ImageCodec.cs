using System.Buffers;
using System.Runtime.InteropServices;
using Engine.Mathematics;
using SkiaSharp;

namespace Engine.Rendering;

/// <summary>
/// PNG and JPG reading and writing through SkiaSharp. Textures keep their bottom row first
/// (pixel (x, y) sits at texture coordinate (x / width, y / height)); image files keep their top
/// row first, so rows are flipped on the way in and out.
/// </summary>
internal static class ImageCodec
{
    public static TextureDecodeResult Decode(ReadOnlySpan<byte> data) => Decode(data, ImageDecodeLimits.Default);

    /// <summary>
    /// Decodes within <paramref name="limits"/>: a file declaring more pixels than the budget is
    /// refused from its header alone; a picture larger than the size needed is decoded scaled
    /// (the codec's own scaling where it has one, as for JPG, then whole-pixel box averaging row
    /// by row), so memory follows the result's size, not the file's. Formats the codec cannot
    /// decode row by row (PNG) are decoded whole into a passing native buffer first.
    /// </summary>
    public static TextureDecodeResult Decode(ReadOnlySpan<byte> data, ImageDecodeLimits limits)
    {
        var error = DecodePixels(data, limits, out var width, out var height, out var pixels);
        return error is null ? new TextureDecodeResult(new Texture(width, height, pixels!), null) : TextureDecodeResult.Fail(error);
    }

    /// <summary>
    /// The size <see cref="Decode(ReadOnlySpan{byte}, ImageDecodeLimits)"/> gives these bytes, read
    /// from the header alone; null when they would not decode, with <paramref name="error"/> saying why.
    /// </summary>
    public static (int Width, int Height)? ReadSize(ReadOnlySpan<byte> data, ImageDecodeLimits limits, out string? error)
    {
        error = DecodePixels(data, limits, out var width, out var height, out _, headerOnly: true);
        return error is null ? (width, height) : null;
    }

    private static string? DecodePixels(ReadOnlySpan<byte> data, ImageDecodeLimits limits, out int outWidth, out int outHeight, out Color32[]? pixels, bool headerOnly = false)
    {
        outWidth = outHeight = 0;
        pixels = null;
        if (data.IsEmpty)
            return "no image data (0 bytes)";
        try
        {
            using var skData = SKData.CreateCopy(data);
            // SKCodec.Create gives null for bytes that are not an image it knows; it never throws for that.
            using var codec = SKCodec.Create(skData);
            if (codec is null)
                return $"not a PNG or JPG image ({data.Length} bytes)";
            var width = codec.Info.Width;
            var height = codec.Info.Height;
            if (width <= 0 || height <= 0)
                return $"image size {width}x{height} is not a picture";
            if ((long)width * height > limits.MaxPixels)
                return $"image of {width}x{height} pixels is larger than the limit of {limits.MaxPixels} pixels";

            var scale = limits.ScaleFor(width, height);
            var native = scale < 1f ? codec.GetScaledDimensions(scale) : new SKSizeI(width, height);
            // A codec that rounds below the size needed, or cannot scale, decodes at full size.
            if (native.Width <= 0 || native.Height <= 0 || native.Width > width || native.Height > height
                || native.Width < Math.Ceiling(width * scale) - 1 || native.Height < Math.Ceiling(height * scale) - 1)
                native = new SKSizeI(width, height);
            var factor = 1;
            if (scale < 1f)
            {
                var needW = Math.Max(1, limits.CoverWidth);
                var needH = Math.Max(1, limits.CoverHeight);
                factor = Math.Max(1, Math.Min(native.Width / needW, native.Height / needH));
            }
            outWidth = (native.Width + factor - 1) / factor;
            outHeight = (native.Height + factor - 1) / factor;
            if (outWidth > Texture.MaxSide || outHeight > Texture.MaxSide)
                return $"image size {outWidth}x{outHeight} is outside 1..{Texture.MaxSide}";
            if (headerOnly)
                return null;

            var result = new Color32[outWidth * outHeight];
            var error = factor == 1
                ? DecodeWhole(codec, native, result)
                : DecodeAveraged(codec, native, factor, result, outWidth, outHeight);
            if (error is not null)
                return error;
            FlipRows(result, outWidth, outHeight);
            pixels = result;
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return $"image decoding failed: {e.Message}";
        }
    }

    private static string? DecodeWhole(SKCodec codec, SKSizeI size, Color32[] pixels)
    {
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        SKCodecResult result;
        try
        {
            result = codec.GetPixels(info, handle.AddrOfPinnedObject());
        }
        finally
        {
            handle.Free();
        }
        // A truncated file decodes partly; a half-grey picture is not a picture, so it counts as a failure.
        return result == SKCodecResult.Success ? null : $"the {codec.EncodedFormat} image could not be decoded: {result}";
    }

    // Decodes factor rows at a time and averages each factor × factor block into one pixel (top row first).
    private static string? DecodeAveraged(SKCodec codec, SKSizeI size, int factor, Color32[] pixels, int outWidth, int outHeight)
    {
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var start = codec.StartScanlineDecode(info);
        if (start != SKCodecResult.Success || codec.ScanlineOrder != SKCodecScanlineOrder.TopDown)
        {
            // No row-by-row decoding for this format (PNG here): decode whole into native memory,
            // which the pixel budget bounds, then average into the result.
            using var whole = new SKBitmap(info);
            var result = codec.GetPixels(info, whole.GetPixels());
            if (result != SKCodecResult.Success)
                return $"the {codec.EncodedFormat} image could not be decoded: {result}";
            AverageBlocks(whole.GetPixelSpan(), size.Width, size.Height, factor, pixels, outWidth, 0, outHeight);
            return null;
        }
        var rowBytes = size.Width * 4;
        var block = ArrayPool<byte>.Shared.Rent(rowBytes * factor);
        var handle = GCHandle.Alloc(block, GCHandleType.Pinned);
        try
        {
            for (var outY = 0; outY < outHeight; outY++)
            {
                var rows = Math.Min(factor, size.Height - outY * factor);
                var decoded = codec.GetScanlines(handle.AddrOfPinnedObject(), rows, rowBytes);
                if (decoded < rows)
                    return $"the {codec.EncodedFormat} image could not be decoded: {SKCodecResult.IncompleteInput}";
                AverageBlocks(block.AsSpan(0, rows * rowBytes), size.Width, rows, factor, pixels, outWidth, outY, 1);
            }
            return null;
        }
        finally
        {
            handle.Free();
            ArrayPool<byte>.Shared.Return(block);
        }
    }

    // Averages rows of RGBA bytes (top row first) in factor × factor blocks into output rows firstOutRow onwards.
    private static void AverageBlocks(ReadOnlySpan<byte> source, int width, int rows, int factor, Color32[] target, int outWidth, int firstOutRow, int outRows)
    {
        var sums = ArrayPool<uint>.Shared.Rent(outWidth * 4);
        try
        {
            for (var r = 0; r < outRows; r++)
            {
                var top = r * factor;
                var height = Math.Min(factor, rows - top);
                var sum = sums.AsSpan(0, outWidth * 4);
                sum.Clear();
                for (var y = top; y < top + height; y++)
                {
                    var row = source.Slice(y * width * 4, width * 4);
                    for (var ox = 0; ox < outWidth; ox++)
                    {
                        var block = row.Slice(ox * factor * 4, Math.Min(factor, width - ox * factor) * 4);
                        uint red = 0, green = 0, blue = 0, alpha = 0;
                        for (var i = 0; i < block.Length; i += 4)
                        {
                            red += block[i];
                            green += block[i + 1];
                            blue += block[i + 2];
                            alpha += block[i + 3];
                        }
                        var o = ox * 4;
                        sum[o] += red;
                        sum[o + 1] += green;
                        sum[o + 2] += blue;
                        sum[o + 3] += alpha;
                    }
                }
                var line = target.AsSpan((firstOutRow + r) * outWidth, outWidth);
                for (var x = 0; x < outWidth; x++)
                {
                    var count = (uint)(Math.Min(factor, width - x * factor) * height);
                    var half = count / 2;
                    line[x] = new Color32(
                        (byte)((sum[x * 4] + half) / count),
                        (byte)((sum[x * 4 + 1] + half) / count),
                        (byte)((sum[x * 4 + 2] + half) / count),
                        (byte)((sum[x * 4 + 3] + half) / count));
                }
            }
        }
        finally
        {
            ArrayPool<uint>.Shared.Return(sums);
        }
    }

    public static byte[] Encode(ReadOnlySpan<Color32> pixels, int width, int height, ImageFormat format, int quality)
    {
        var byteCount = width * height * 4;
        var buffer = ArrayPool<byte>.Shared.Rent(byteCount);
        try
        {
            var source = MemoryMarshal.AsBytes(pixels);
            var rowBytes = width * 4;
            for (var y = 0; y < height; y++)
                source.Slice((height - 1 - y) * rowBytes, rowBytes).CopyTo(buffer.AsSpan(y * rowBytes, rowBytes));
            // JPG has no alpha; marking the pixels opaque keeps the encoder from blending them.
            var alpha = format == ImageFormat.Jpg ? SKAlphaType.Opaque : SKAlphaType.Unpremul;
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, alpha);
            var handle = GCHandle.Alloc(buffer, GCHandleType.Pinned);
            try
            {
                using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), rowBytes);
                using var encoded = format == ImageFormat.Jpg
                    ? pixmap.Encode(SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100))
                    : pixmap.Encode(SKEncodedImageFormat.Png, 100);
                return encoded?.ToArray() ?? throw new InvalidOperationException($"SkiaSharp could not encode a {width}x{height} {format} image");
            }
            finally
            {
                handle.Free();
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Resamples pixels to a new size with bilinear filtering and mipmaps for shrinking.</summary>
    public static Color32[] Resample(Color32[] pixels, int width, int height, int newWidth, int newHeight)
    {
        var result = new Color32[newWidth * newHeight];
        var sourceHandle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        var targetHandle = GCHandle.Alloc(result, GCHandleType.Pinned);
        try
        {
            // Flipping rows does not change resampling, so both sides stay bottom row first.
            using var source = new SKPixmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), sourceHandle.AddrOfPinnedObject(), width * 4);
            using var target = new SKPixmap(new SKImageInfo(newWidth, newHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul), targetHandle.AddrOfPinnedObject(), newWidth * 4);
            if (!source.ScalePixels(target, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear)))
                throw new InvalidOperationException($"SkiaSharp could not scale {width}x{height} to {newWidth}x{newHeight}");
        }
        finally
        {
            sourceHandle.Free();
            targetHandle.Free();
        }
        return result;
    }

    private static void FlipRows(Color32[] pixels, int width, int height)
    {
        var span = pixels.AsSpan();
        var row = ArrayPool<Color32>.Shared.Rent(width);
        try
        {
            var temp = row.AsSpan(0, width);
            for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
            {
                var a = span.Slice(top * width, width);
                var b = span.Slice(bottom * width, width);
                a.CopyTo(temp);
                b.CopyTo(a);
                temp.CopyTo(b);
            }
        }
        finally
        {
            ArrayPool<Color32>.Shared.Return(row);
        }
    }
}
