using System.Globalization;
using SkiaSharp;
using Tests.Shared;

namespace Game.Tests.catalogue;

/// <summary>
/// The gallery in a real window (under CI: PUZZLE_WINDOW_TEST=1 with Xvfb from .ci/run), offline
/// with an empty data folder: the window must show why there are no pictures and a way to try
/// again, not a row of blank tiles.
/// </summary>
public sealed class GalleryWindowTests
{
    [Theory]
    [InlineData("en_GB.UTF-8")]
    [InlineData("zh_CN.UTF-8")]
    public void Offline_with_nothing_saved_the_window_shows_the_reason_and_try_again(string locale)
    {
        WindowTestSwitch.SkipUnlessOn();
        var folder = Directory.CreateTempSubdirectory("gallery-window").FullName;
        try
        {
            var shot = Path.Combine(folder, "offline.png");
            var script = Path.Combine(folder, "offline.script");
            // The offline notice's OK (window pixels from the bottom-left), then the screenshot.
            File.WriteAllText(script, $"wait 60\nclick screen 270 409\nwait 10\nscreenshot {shot}\nwait 2\nquit\n");
            var (code, output) = AppProcess.Run(
                ["--catalogue", "--offline", "--data-dir", Path.Combine(folder, "data"), "--script", script, "--width", "540", "--height", "960"],
                environment: new Dictionary<string, string> { ["LANG"] = locale, ["LC_ALL"] = locale });
            Assert.True(code == 0, output);
            Assert.Contains("the pack is not shown", output);
            ScreenshotRegions.Keep(shot, "gallery-offline-" + locale[..2] + ".png");
            using var bitmap = SKBitmap.Decode(shot);
            Assert.Equal((540, 960), (bitmap.Width, bitmap.Height));

            // The status row where the first pack would be: its message in white, "Try again" on
            // an orange button with its white caption.
            var message = new SKRectI(60, 150, 480, 210);
            var text = ScreenshotRegions.Share(bitmap, message, ScreenshotRegions.White);
            Assert.True(text is > 0.02 and < 0.5, string.Create(CultureInfo.InvariantCulture, $"the offline message is not there: {text:P1} white pixels; {ScreenshotRegions.Describe(bitmap, message)}"));
            var retry = new SKRectI(160, 240, 380, 280);
            var orange = ScreenshotRegions.Share(bitmap, retry, c => ScreenshotRegions.Near(c, 0.95f, 0.55f, 0.2f, 30));
            Assert.True(orange > 0.6, $"the Try again button is not there: {ScreenshotRegions.Describe(bitmap, retry)}");
            Assert.True(ScreenshotRegions.Share(bitmap, retry, ScreenshotRegions.White) > 0.005, "the Try again button has no caption");
            // Below it nothing: no row of blank tiles (the tiles' pale grey), no notice left over.
            var below = new SKRectI(20, 320, 520, 900);
            var pale = ScreenshotRegions.Share(bitmap, below, c => c.Red > 180 && c.Green > 180 && c.Blue > 180);
            Assert.True(pale < 0.01, $"something pale lies below the status row: {ScreenshotRegions.Describe(bitmap, below)}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
