using SkiaSharp;

namespace Tests.Shared;

/// <summary>
/// Reads regions of a window screenshot, so that a window test can check that what must be on
/// screen is there (a button's colour with its caption, a text's ink, the picture on the board),
/// not only that the picture is not blank.
/// </summary>
public static class ScreenshotRegions
{
    /// <summary>The share (0–1) of pixels in <paramref name="region"/> for which <paramref name="test"/> holds.</summary>
    public static double Share(SKBitmap shot, SKRectI region, Func<SKColor, bool> test)
    {
        var (hits, all) = (0, 0);
        Walk(shot, region, c =>
        {
            all++;
            if (test(c))
                hits++;
        });
        return all == 0 ? 0 : hits / (double)all;
    }

    /// <summary>The mean colour of <paramref name="region"/> as (R, G, B) from 0 to 255.</summary>
    public static (double R, double G, double B) Mean(SKBitmap shot, SKRectI region)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        Walk(shot, region, c =>
        {
            r += c.Red;
            g += c.Green;
            b += c.Blue;
            n++;
        });
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    /// <summary>True when every channel of <paramref name="c"/> lies within <paramref name="tolerance"/> of (r, g, b), each 0 to 1.</summary>
    public static bool Near(SKColor c, float r, float g, float b, int tolerance = 24) =>
        Math.Abs(c.Red - r * 255) <= tolerance && Math.Abs(c.Green - g * 255) <= tolerance && Math.Abs(c.Blue - b * 255) <= tolerance;

    /// <summary>Light, nearly grey pixels: white captions and pale paper.</summary>
    public static bool White(SKColor c) => c.Red > 225 && c.Green > 225 && c.Blue > 225;

    /// <summary>A short description of a region, for assertion messages.</summary>
    public static string Describe(SKBitmap shot, SKRectI region)
    {
        var (r, g, b) = Mean(shot, region);
        return FormattableString.Invariant($"region {region.Left},{region.Top}–{region.Right},{region.Bottom} has mean colour ({r:0}, {g:0}, {b:0})");
    }

    /// <summary>Keeps a copy of the screenshot in the folder PUZZLE_SHOTS names, when it names one, for a person to look at.</summary>
    public static void Keep(string shot, string name)
    {
        if (Environment.GetEnvironmentVariable("PUZZLE_SHOTS") is { Length: > 0 } folder && File.Exists(shot))
            File.Copy(shot, Path.Combine(Directory.CreateDirectory(folder).FullName, name), overwrite: true);
    }

    private static void Walk(SKBitmap shot, SKRectI region, Action<SKColor> visit)
    {
        var left = Math.Max(0, region.Left);
        var top = Math.Max(0, region.Top);
        var right = Math.Min(shot.Width, region.Right);
        var bottom = Math.Min(shot.Height, region.Bottom);
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
                visit(shot.GetPixel(x, y));
        }
    }
}
