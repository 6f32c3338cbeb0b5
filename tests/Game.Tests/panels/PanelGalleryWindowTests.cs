using System.Globalization;
using System.Text.RegularExpressions;
using Content.Interface;
using Engine.Mathematics;
using SkiaSharp;
using Tests.Shared;

namespace Game.Tests.panels;

/// <summary>
/// The panel gallery in a real window (under CI: PUZZLE_WINDOW_TEST=1 with Xvfb from .ci/run), with
/// a notch simulated by the safe-area option: a script presses "Next ›" through every step, the log
/// tells what the managers did (idle destruction included), and screenshots show the dialog over the top bar, the safe area and
/// the interface root left after the release.
/// </summary>
public sealed partial class PanelGalleryWindowTests
{
    private const int Steps = 17;

    // 60 pixels at the top and 40 at the bottom lie outside the safe area.
    private const int TopInset = 60;
    private const int BottomInset = 40;

    [GeneratedRegex(@"after step 11: .*found '(\d+)'")]
    private static partial Regex WaitFrames();

    [Fact]
    public void Next_walks_every_rule_and_the_screens_show_dialogs_the_safe_area_and_the_root()
    {
        WindowTestSwitch.SkipUnlessOn();
        var folder = Directory.CreateTempSubdirectory("panel-gallery-window").FullName;
        try
        {
            string Shot(int step) => Path.Combine(folder, $"step{step}.png");
            // "Next ›" sits 80 units above the safe area's bottom, 200 in from the right, of the
            // 1080 × 1920 reference canvas (two units per pixel here).
            var next = $"click canvas 880 {80 + 2 * BottomInset}";
            var script = new List<string> { "wait 20" };
            for (var step = 1; step <= Steps; step++)
            {
                if (step is 6 or 14 or 17)
                    script.Add($"screenshot {Shot(step)}");
                // The idle destruction (step 13) runs a fast clock for a real second or so.
                if (step < Steps)
                    script.AddRange([next, step == 12 ? "wait 150" : "wait 20"]);
            }
            script.AddRange(["wait 2", "quit"]);
            var file = Path.Combine(folder, "walk.script");
            File.WriteAllLines(file, script);

            var (code, output) = AppProcess.Run(
                ["--panel-gallery", "--safe-area", $"0,{TopInset},0,{BottomInset}", "--language", "en", "--data-dir", Path.Combine(folder, "data"), "--script", file, "--width", "540", "--height", "960"]);

            Assert.True(code == 0, output);
            Assert.Contains($"panel gallery: step {Steps} 'Release'", output);
            Assert.Contains("after step 6: current 'PanelLevels'; stack [PanelHome › PanelLevels]; dialogs [DialogPictures, DialogPictures]", output);
            Assert.Contains("after step 7: current 'PanelLevels'; stack [PanelHome › PanelLevels]; dialogs [DialogPictures]", output);
            Assert.Contains("found 'PanelShop, DialogPictures'", output);
            var wait = WaitFrames().Match(output);
            Assert.True(wait.Success && int.Parse(wait.Groups[1].Value, CultureInfo.InvariantCulture) >= 1, "the wait dialog was not seen while the postcard's bundle opened");
            Assert.Contains("after step 13: current ''", output);
            Assert.Matches(@"after step 13: [^\n]*found 'DialogSaved'", output);
            Assert.Contains("after step 16: current 'CommonLoading'", output);
            Assert.Contains("made [CommonLoading]", output);
            Assert.Contains("after step 17: current ''; stack [PanelHome]; dialogs []; made [PanelHome, UIWaitDialog]", output);

            using (var dialog = Read(Shot(6), "panel-gallery-dialog.png"))
            {
                // The pictures dialog's band and title over the shaded panel; the top bar above the
                // shade, moved down out of the notch, with its back button.
                Has(dialog, "dialog band", new SKRectI(70, 225, 470, 280), Palette.Calm, 0.6, caption: true);
                Has(dialog, "top bar", new SKRectI(180, TopInset + 5, 530, TopInset + 75), Palette.Ink, 0.7, caption: true);
                Has(dialog, "back button", new SKRectI(20, TopInset + 15, 130, TopInset + 65), Palette.Calm, 0.6, caption: true);
            }
            using (var safe = Read(Shot(14), "panel-gallery-safe-area.png"))
            {
                // Outside the safe area the panel's ground; its green frame along the safe area's edge.
                Has(safe, "notch", new SKRectI(0, 3, 540, TopInset - 3), Palette.Berry, 0.9);
                Has(safe, "bottom inset", new SKRectI(0, 960 - BottomInset + 3, 540, 957), Palette.Berry, 0.9);
                Has(safe, "left edge of the frame", new SKRectI(0, 200, 5, 500), Palette.Leaf, 0.9);
                Has(safe, "inside the frame", new SKRectI(20, 300, 50, 500), Palette.Felt, 0.9);
            }
            using (var root = Read(Shot(17), "panel-gallery-released.png"))
            {
                // No panel is left on screen after the release: the interface root's own ground.
                Has(root, "interface root", new SKRectI(0, 0, 540, 160), Palette.Slate, 0.95);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static SKBitmap Read(string shot, string keepAs)
    {
        Assert.True(File.Exists(shot), "no screenshot " + shot);
        ScreenshotRegions.Keep(shot, keepAs);
        var bitmap = SKBitmap.Decode(shot);
        Assert.Equal((540, 960), (bitmap.Width, bitmap.Height));
        return bitmap;
    }

    private static void Has(SKBitmap shot, string what, SKRectI region, Color colour, double least, bool caption = false)
    {
        var share = ScreenshotRegions.Share(shot, region, c => ScreenshotRegions.Near(c, colour.R, colour.G, colour.B, 30));
        Assert.True(share >= least, string.Create(CultureInfo.InvariantCulture, $"{what}: {share:P0} of its pixels have its colour; {ScreenshotRegions.Describe(shot, region)}"));
        if (caption)
        {
            var white = ScreenshotRegions.Share(shot, region, ScreenshotRegions.White);
            Assert.True(white is > 0.005 and < 0.5, string.Create(CultureInfo.InvariantCulture, $"{what}: {white:P1} white caption pixels"));
        }
    }
}
