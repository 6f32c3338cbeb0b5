using SkiaSharp;
using Tests.Shared;

namespace Engine.Desktop.Tests;

/// <summary>
/// Runs the app in a real window: under CI (PUZZLE_WINDOW_TEST=1, with Xvfb started by .ci/run)
/// a script clicks a gallery button and saves a screenshot. Without a display the window part
/// reports itself skipped.
/// </summary>
public class WindowTests
{
    private static (int Code, string Output) Run(IEnumerable<string> args, bool withDisplay) => AppProcess.Run(args, withDisplay, 120_000);

    [Fact]
    public void Without_a_display_the_app_says_so_in_one_line_and_fails()
    {
        // Elsewhere the window system itself tells the app whether it can open a window.
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the display check looks at DISPLAY and WAYLAND_DISPLAY, which only X11 and Wayland use");
        var folder = Directory.CreateTempSubdirectory("no-display").FullName;
        var (code, output) = Run(["--frames", "1", "--data-dir", folder], withDisplay: false);
        Directory.Delete(folder, recursive: true);
        Assert.NotEqual(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("no display", lines[0]);
    }

    // Where the widget gallery's header and first buttons lie in a 540 x 960 window, their fill
    // colour and the least share of the region that must show it (the caption takes the rest).
    public static readonly (string Name, SKRectI Region, (float R, float G, float B) Colour, double Least)[] WidgetRegions =
    [
        ("header", new SKRectI(0, 0, 540, 88), (0.13f, 0.14f, 0.18f), 0.7),
        ("Jugar button", new SKRectI(200, 142, 340, 198), (0.25f, 0.55f, 0.75f), 0.6),
        ("开始 button", new SKRectI(370, 142, 510, 198), (0.35f, 0.65f, 0.4f), 0.6),
    ];

    [Fact]
    public void Gallery_button_takes_a_scripted_click_and_the_screenshot_is_the_window()
    {
        WindowTestSwitch.SkipUnlessOn();
        var folder = Directory.CreateTempSubdirectory("window-test").FullName;
        try
        {
            var shot = Path.Combine(folder, "shots", "gallery.png");
            var script = Path.Combine(folder, "click.script");
            // The Play button sits at canvas (200, 1580) of the 1080 x 1920 reference canvas.
            File.WriteAllText(script, $"wait 5\nclick canvas 200 1580\nwait 3\nscreenshot {shot}\nwait 2\nquit\n");
            var (code, output) = Run(["--widget-gallery", "--script", script, "--width", "540", "--height", "960", "--data-dir", folder], withDisplay: true);
            Assert.True(code == 0, output);
            Assert.Contains("gallery: clicked 'Play'", output);
            Assert.True(File.Exists(shot), output);

            ScreenshotRegions.Keep(shot, "widget-gallery.png");

            using var bitmap = SKBitmap.Decode(shot);
            Assert.NotNull(bitmap);
            Assert.Equal(540, bitmap.Width);
            Assert.Equal(960, bitmap.Height);
            // The window shows the 1080 x 1920 canvas at half size; regions below are in window pixels.
            foreach (var (name, region, colour, least) in WidgetRegions)
            {
                var share = ScreenshotRegions.Share(bitmap, region, c => ScreenshotRegions.Near(c, colour.R, colour.G, colour.B));
                Assert.True(share >= least, $"{name}: {share:P0} of its pixels have its colour; {ScreenshotRegions.Describe(bitmap, region)}");
                // Every one of them carries a white caption or title.
                var caption = ScreenshotRegions.Share(bitmap, region, ScreenshotRegions.White);
                Assert.True(caption is > 0.01 and < 0.5, $"{name}: {caption:P1} white caption pixels");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_drawing_warm_up_leaves_the_pixels_under_it_as_they_were()
    {
        WindowTestSwitch.SkipUnlessOn();
        var folder = Directory.CreateTempSubdirectory("window-test").FullName;
        try
        {
            var before = Path.Combine(folder, "before.png");
            var after = Path.Combine(folder, "after.png");
            var script = Path.Combine(folder, "warm-up.script");
            // The warm-up draws into the window's top-left corner, which the gallery's plain header fills.
            File.WriteAllText(script, $"wait 20\nscreenshot {before}\nwait {DrawBatch.WarmUpFrame + 30}\nscreenshot {after}\nwait 2\nquit\n");
            var (code, output) = Run(["--widget-gallery", "--script", script, "--width", "540", "--height", "960", "--data-dir", folder], withDisplay: true);
            Assert.True(code == 0, output);

            using var first = SKBitmap.Decode(before);
            using var second = SKBitmap.Decode(after);
            Assert.NotNull(first);
            Assert.NotNull(second);
            var (header, _, (r, g, b), _) = WidgetRegions[0];
            Assert.True(ScreenshotRegions.Near(first.GetPixel(0, 0), r, g, b), $"{header}: {first.GetPixel(0, 0)}");
            for (var y = 0; y < 8; y++)
            {
                for (var x = 0; x < 8; x++)
                    Assert.True(first.GetPixel(x, y) == second.GetPixel(x, y), $"{header} at ({x}, {y}): {first.GetPixel(x, y)} before, {second.GetPixel(x, y)} after");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
