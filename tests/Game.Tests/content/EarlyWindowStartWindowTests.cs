using Content.Interface;
using Engine.Desktop;
using SkiaSharp;
using Tests.Shared;

namespace Game.Tests.content;

/// <summary>
/// The app's start to the home screen in a real window (PUZZLE_WINDOW_TEST=1 with Xvfb): with the
/// start-up's first frames run while a worker opens the window, and with the window opened first.
/// Either way the marks come in order and the home screen's screenshot shows its two buttons.
/// </summary>
public sealed class EarlyWindowStartWindowTests
{
    // The Play and Gallery buttons of the home screen in a 540 x 960 window.
    private static readonly SKRectI PlayButton = new(140, 615, 400, 690);
    private static readonly SKRectI GalleryButton = new(140, 730, 400, 805);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_home_screen_is_reached_and_drawn(bool early)
    {
        WindowTestSwitch.SkipUnlessOn();
        if (early && EarlyWindowCheck.Refusal(wanted: true) is { } refusal)
            Assert.Skip($"the window cannot open on a worker here: {refusal}");
        var folder = Directory.CreateTempSubdirectory("early-window").FullName;
        try
        {
            var shot = Path.Combine(folder, "home.png");
            string[] args = ["--startup-marks", "--offline", "--data-dir", Path.Combine(folder, "data"), "--content-server", "http://127.0.0.1:9/",
                "--width", "540", "--height", "960", "--screenshot", shot, "--at-frame", "3"];
            var (code, output) = AppProcess.Run(early ? args : [.. args, "--no-early-window"]);

            Assert.True(code == 0, output);
            Assert.DoesNotContain("opens again on the frame loop's thread", output, StringComparison.Ordinal);
            // The worker's own mark tells which way the window opened.
            Assert.Equal(early, output.Contains("startup-mark window-made ", StringComparison.Ordinal));
            var windowOpen = Mark(output, "window-open");
            var firstFrame = Mark(output, "first-frame");
            var home = Mark(output, "home-ready");
            Assert.True(windowOpen.Ms <= firstFrame.Ms && firstFrame.Ms <= home.Ms, output);
            Assert.Equal("frames=0", windowOpen.Frames);
            Assert.Equal("frames=1", firstFrame.Frames);
            Assert.True(File.Exists(shot), output);
            ScreenshotRegions.Keep(shot, $"home-{(early ? "early" : "window-first")}-window.png");

            using var bitmap = SKBitmap.Decode(shot);
            Assert.Equal(540, bitmap.Width);
            Assert.Equal(960, bitmap.Height);
            foreach (var (name, region, colour) in new[] { ("Play", PlayButton, Palette.Accent), ("Gallery", GalleryButton, Palette.Calm) })
            {
                var share = ScreenshotRegions.Share(bitmap, region, c => ScreenshotRegions.Near(c, colour.R, colour.G, colour.B));
                Assert.True(share > 0.6, $"{name}: {share:P0} of its pixels have its colour; {ScreenshotRegions.Describe(bitmap, region)}");
                var caption = ScreenshotRegions.Share(bitmap, region, ScreenshotRegions.White);
                Assert.True(caption is > 0.01 and < 0.5, $"{name}: {caption:P1} white caption pixels");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // "startup-mark NAME MS frames=N ..." for NAME's first line.
    private static (double Ms, string Frames) Mark(string output, string name)
    {
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith($"startup-mark {name} ", StringComparison.Ordinal));
        Assert.True(line is not null, $"no {name} mark in:\n{output}");
        var parts = line.Split(' ');
        return (double.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture), parts[3]);
    }
}
