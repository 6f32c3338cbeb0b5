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
    public static TextureDecodeResult Decode(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
            return TextureDecodeResult.Fail("no image data (0 bytes)");
        try
        {
            using var skData = SKData.CreateCopy(data);
            // SKCodec.Create gives null for bytes that are not an image it knows; it never throws for that.
            using var codec = SKCodec.Create(skData);
            if (codec is null)
                return TextureDecodeResult.Fail($"not a PNG or JPG image ({data.Length} bytes)");
            var width = codec.Info.Width;
            var height = codec.Info.Height;
            if (width <= 0 || height <= 0 || width > Texture.MaxSide || height > Texture.MaxSide)
                return TextureDecodeResult.Fail($"image size {width}x{height} is outside 1..{Texture.MaxSide}");
            var pixels = new Color32[width * height];
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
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
            if (result != SKCodecResult.Success)
                return TextureDecodeResult.Fail($"the {codec.EncodedFormat} image could not be decoded: {result}");
            FlipRows(pixels, width, height);
            return new TextureDecodeResult(new Texture(width, height, pixels), null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return TextureDecodeResult.Fail($"image decoding failed: {e.Message}");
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
