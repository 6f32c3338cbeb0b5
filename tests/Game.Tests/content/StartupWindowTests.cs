using Content.Interface;
using SkiaSharp;
using Tests.Shared;

namespace Game.Tests.content;

/// <summary>
/// The update window in a real window (PUZZLE_WINDOW_TEST=1 with Xvfb, as .ci/run starts it): the
/// app's --update-window-demo loads the window from the packaged bundles and steps through its
/// states; screenshots taken during the 20 MB update and after the initialisation show the bars.
/// </summary>
public sealed class StartupWindowTests
{
    // The bars lie 400 units above the bottom of a 1920-unit-high view: y 760 of a 960-pixel window.
    private static readonly SKRectI UpdateBar = new(60, 754, 480, 766);
    private static readonly SKRectI InitBar = new(80, 754, 460, 766);

    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    public void The_demo_shows_a_moving_update_bar_and_then_a_full_initialisation_bar(string language)
    {
        WindowTestSwitch.SkipUnlessOn();
        var folder = Directory.CreateTempSubdirectory("startup-window").FullName;
        try
        {
            var updating = Path.Combine(folder, "updating.png");
            var initialised = Path.Combine(folder, "initialised.png");
            var script = Path.Combine(folder, "demo.script");
            // The splash stays 1.5 s; whatever the frame rate, frame 260 falls in the update and 1300 after the gate opened.
            File.WriteAllText(script, $"wait 260\nscreenshot {updating}\nwait 1040\nscreenshot {initialised}\nwait 3\nquit\n");

            var (code, output) = AppProcess.Run(["--data-dir", Path.Combine(folder, "data"), "--update-window-demo", "--language", language,
                "--script", script, "--width", "540", "--height", "960"]);

            Assert.True(code == 0, output);
            Assert.Contains("update-window-demo: updating", output);
            Assert.Contains("update-window-demo: gate-open", output);
            Assert.DoesNotContain(output.Split('\n'), l => l.StartsWith("[error]", StringComparison.Ordinal) && !l.Contains("[DEBUG]", StringComparison.Ordinal));
            Assert.True(File.Exists(updating) && File.Exists(initialised), output);
            ScreenshotRegions.Keep(updating, $"startup-updating-{language}.png");
            ScreenshotRegions.Keep(initialised, $"startup-initialised-{language}.png");

            using (var shot = SKBitmap.Decode(updating))
            {
                var done = ScreenshotRegions.Share(shot, UpdateBar, Accent);
                var left = ScreenshotRegions.Share(shot, UpdateBar, Slate);
                Assert.True(done > 0.02 && left > 0.02 && done + left > 0.9, $"part of the update bar is filled: {ScreenshotRegions.Describe(shot, UpdateBar)}");
            }
            using (var shot = SKBitmap.Decode(initialised))
                Assert.True(ScreenshotRegions.Share(shot, InitBar, Accent) > 0.95, $"the initialisation bar is full: {ScreenshotRegions.Describe(shot, InitBar)}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static bool Accent(SKColor c) => ScreenshotRegions.Near(c, Palette.Accent.R, Palette.Accent.G, Palette.Accent.B);

    private static bool Slate(SKColor c) => ScreenshotRegions.Near(c, Palette.Slate.R, Palette.Slate.G, Palette.Slate.B);
}
