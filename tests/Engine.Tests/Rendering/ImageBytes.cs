using SkiaSharp;

namespace Engine.Tests.Rendering;

/// <summary>Makes real PNG and JPG files with SkiaSharp, top row first as image files are.</summary>
internal static class ImageBytes
{
    /// <summary>Encodes <paramref name="topDown"/> (rows from the top, RGBA) as an image file.</summary>
    public static byte[] Encode(SKColor[,] topDown, SKEncodedImageFormat format, int quality = 100)
    {
        var height = topDown.GetLength(0);
        var width = topDown.GetLength(1);
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
                bitmap.SetPixel(x, y, topDown[y, x]);
        }
        using var data = bitmap.Encode(format, quality);
        return data.ToArray();
    }

    public static byte[] Solid(int width, int height, SKColor color, SKEncodedImageFormat format)
    {
        var pixels = new SKColor[height, width];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
                pixels[y, x] = color;
        }
        return Encode(pixels, format, 90);
    }
}
