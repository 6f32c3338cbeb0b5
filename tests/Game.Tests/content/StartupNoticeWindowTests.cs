using System.Globalization;
using SkiaSharp;
using Tests.Shared;

namespace Game.Tests.content;

/// <summary>
/// The real app started offline in a window (under CI: PUZZLE_WINDOW_TEST=1 with Xvfb from .ci/run):
/// the start goes on with the installed content at once, the home screen is there, and a strip at
/// the top of the window says that no content server was reached.
/// </summary>
public sealed class StartupNoticeWindowTests
{
    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    public void Offline_the_home_screen_opens_at_once_and_the_window_says_no_content_server_was_reached(string language)
    {
        WindowTestSwitch.SkipUnlessOn();
        var folder = Directory.CreateTempSubdirectory("startup-notice-window").FullName;
        try
        {
            var shot = Path.Combine(folder, "offline.png");
            var script = Path.Combine(folder, "offline.script");
            File.WriteAllText(script, $"wait 20\nscreenshot {shot}\nwait 2\nquit\n");
            var (code, output) = AppProcess.Run(
                ["--offline", "--language", language, "--data-dir", Path.Combine(folder, "data"), "--content-port", FreePort(), "--script", script, "--width", "540", "--height", "960"]);
            Assert.True(code == 0, output);
            Assert.Contains("Offline: no content server can be reached; the game starts with the installed content.", output);
            Assert.Contains("Start-up code running: opening the game.", output);
            ScreenshotRegions.Keep(shot, "startup-offline-" + language + ".png");
            using var bitmap = SKBitmap.Decode(shot);
            Assert.Equal((540, 960), (bitmap.Width, bitmap.Height));

            // The strip: dark across the top of the window, with its line of white text.
            var strip = new SKRectI(20, 10, 520, 48);
            var dark = ScreenshotRegions.Share(bitmap, strip, c => c.Red < 70 && c.Green < 70 && c.Blue < 70);
            var white = ScreenshotRegions.Share(bitmap, strip, ScreenshotRegions.White);
            Assert.True(dark > 0.6 && white is > 0.01 and < 0.4, string.Create(CultureInfo.InvariantCulture,
                $"no notice strip at the top: {dark:P0} dark, {white:P1} white; {ScreenshotRegions.Describe(bitmap, strip)}"));
            // The home screen under it: the orange Play button.
            var play = new SKRectI(150, 620, 390, 690);
            Assert.True(ScreenshotRegions.Share(bitmap, play, c => ScreenshotRegions.Near(c, 0.95f, 0.55f, 0.2f, 40)) > 0.4,
                $"the home screen is not there: {ScreenshotRegions.Describe(bitmap, play)}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string FreePort()
    {
        using var socket = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        socket.Start();
        return ((System.Net.IPEndPoint)socket.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
    }
}
