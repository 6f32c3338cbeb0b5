using System.Globalization;
using System.Numerics;
using System.Text;
using Content.Puzzle;
using Engine.Logging;
using Engine.Preferences;
using SkiaSharp;
using Tests.Shared;

namespace Game.Tests.puzzle;

/// <summary>
/// Plays the app in a real window (under CI: PUZZLE_WINDOW_TEST=1 with Xvfb from .ci/run): a
/// script opens level 1 and drags every piece of the 16-piece board from where the seeded
/// shuffle dropped it onto its place, through the same input path as the mouse.
/// </summary>
public sealed class LevelWindowTests
{
    private const int Seed = 20261222;

    [Fact]
    public void A_script_solves_the_sixteen_piece_level_with_the_pointer()
    {
        WindowTestSwitch.SkipUnlessOn();
        var folder = Directory.CreateTempSubdirectory("level-window").FullName;
        try
        {
            var data = Path.Combine(folder, "data");
            var shot = Path.Combine(folder, "solved.png");
            var script = Path.Combine(folder, "solve.script");
            File.WriteAllText(script, SolveScript(shot));

            var (code, output) = Run(["--data-dir", data, "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--script", script, "--width", "540", "--height", "960"]);

            Assert.True(code == 0, output);
            Assert.Contains("\nEND", "\n" + output.Replace("\r", ""));
            Assert.DoesNotContain("Error", output.Split('\n').Where(l => l.Contains("script line")));
            using (var store = PreferencesStore.Open(Path.Combine(data, PreferencesStore.DefaultFileName), new EngineConsole()))
                Assert.Equal(1, store.GetInt("puzzleCompleto0"));
            Assert.True(File.Exists(shot), output);
            ScreenshotRegions.Keep(shot, "level-solved.png");
            using var bitmap = SKBitmap.Decode(shot);
            Assert.Equal((540, 960), (bitmap.Width, bitmap.Height));
            AssertBoardShowsThePicture(bitmap);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_piece_dropped_on_the_levels_button_slides_back_onto_the_table_above_the_bar()
    {
        WindowTestSwitch.SkipUnlessOn();
        var folder = Directory.CreateTempSubdirectory("level-window-lost").FullName;
        try
        {
            var data = Path.Combine(folder, "data");
            var shot = Path.Combine(folder, "lost.png");
            var script = Path.Combine(folder, "lost.script");
            var landings = ShufflePlan.Landings(Seed, 16);
            var front = landings.OrderBy(l => l.Z).First();
            var text = new StringBuilder();
            text.AppendLine("wait 10").AppendLine("click canvas 540 614").AppendLine("wait 10");
            text.AppendLine("click canvas 730 1481").AppendLine("wait 150");
            // From its landing onto the middle of "‹ Levels" (canvas 190, 105 of 1080 × 1920).
            text.AppendLine(FormattableString.Invariant($"down world {front.X} {front.Y}")).AppendLine("wait 2");
            text.AppendLine("move canvas 300 600").AppendLine("wait 2");
            text.AppendLine("move canvas 190 105").AppendLine("wait 1");
            text.AppendLine("up canvas 190 105").AppendLine("wait 40");
            text.AppendLine($"screenshot {shot}").AppendLine("wait 3").AppendLine("quit");
            File.WriteAllText(script, text.ToString());

            var (code, output) = Run(["--data-dir", data, "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--script", script, "--width", "540", "--height", "960", "--debug-log"]);

            Assert.True(code == 0, output);
            Assert.Contains("slides back", File.ReadAllText(Path.Combine(data, FileLogSink.FileName)));
            Assert.True(File.Exists(shot), output);
            ScreenshotRegions.Keep(shot, "level-lost-piece.png");
            using var bitmap = SKBitmap.Decode(shot);
            // Above the bar (its top at 105 px from the bottom) over the button: the piece's picture,
            // not the felt. Left where it was dropped, the piece would be hidden under the button.
            var region = new SKRectI(75, 800, 115, 835);
            var picture = ScreenshotRegions.Share(bitmap, region, c => !Felt(c));
            Assert.True(picture > 0.6, "no piece above the bar: " + ScreenshotRegions.Describe(bitmap, region));
            // The game stayed on the level: the release over the button was no press of it.
            Assert.DoesNotContain("\nEND", output);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The table's dark green-blue felt.
    private static bool Felt(SKColor c) => c.Red < 70 && c.Green < 110 && c.Blue < 120 && c.Blue >= c.Red && c.Green >= c.Red;

    // Each of the 16 cells of the solved board must show its own part of level 1's picture: the
    // mean colour of the cell's middle in the window matches that of the same part of the picture.
    private static void AssertBoardShowsThePicture(SKBitmap shot)
    {
        var picture = PuzzlePictures.Load(PuzzlePictures.DefaultFolder, new EngineConsole(), max: 1).Single();
        var crop = PieceMeshBuilder.CentreCrop(1f, BoardTemplates.PictureAspect);
        var cell = BoardTemplates.BoardWidth / 4;
        var pixelsPerUnit = 960 / (2 * LevelSceneBuilder.ViewHalfHeight);
        var misses = new List<string>();
        for (var c = 0; c < 16; c++)
        {
            var (row, column) = (c / 4, c % 4);
            var home = Home(row, column);
            var x = 270 + home.X * pixelsPerUnit;
            var y = 480 - (home.Y - LevelSceneBuilder.ViewCentreY) * pixelsPerUnit;
            var half = cell * pixelsPerUnit / 4;
            var region = new SKRectI((int)(x - half), (int)(y - half), (int)(x + half), (int)(y + half));
            var seen = ScreenshotRegions.Mean(shot, region);
            // The same quarter-size middle of the cell in the picture (rows counted from the top).
            var u0 = crop.X + crop.Width * (column + 0.25f) / 4;
            var v0 = crop.Y + crop.Height * (row + 0.25f) / 4;
            var expected = PictureMean(picture, u0, v0, crop.Width / 8, crop.Height / 8);
            var difference = Math.Max(Math.Abs(seen.R - expected.R), Math.Max(Math.Abs(seen.G - expected.G), Math.Abs(seen.B - expected.B)));
            if (difference > 40)
                misses.Add(FormattableString.Invariant($"cell {row},{column}: window ({seen.R:0}, {seen.G:0}, {seen.B:0}), picture ({expected.R:0}, {expected.G:0}, {expected.B:0})"));
        }
        Assert.True(misses.Count == 0, "the solved board does not show the picture:\n" + string.Join("\n", misses));
    }

    private static (double R, double G, double B) PictureMean(Engine.Rendering.Texture picture, float u, float v, float width, float height)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        var (x0, x1) = ((int)(u * picture.Width), (int)((u + width) * picture.Width));
        var (y0, y1) = ((int)(v * picture.Height), (int)((v + height) * picture.Height));
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = picture.GetPixel32(x, picture.Height - 1 - y);
                r += p.R;
                g += p.G;
                b += p.B;
                n++;
            }
        }
        return (r / n, g / n, b / n);
    }

    /// <summary>Where piece (row, column) of the 16-piece board lies once placed, in world units.</summary>
    internal static Vector2 Home(int row, int column)
    {
        var cell = BoardTemplates.BoardWidth / 4;
        // The 16-piece board stands at x = 0.2 with its pieces laid out from x = -2.4.
        return new Vector2(0.2f - 0.2f - BoardTemplates.BoardWidth / 2 + cell * (column + 0.5f), BoardTemplates.BoardTop - cell * (row + 0.5f));
    }

    /// <summary>Play, level 1, then every piece front-most first from its landing point to its place.</summary>
    private static string SolveScript(string screenshot)
    {
        var text = new StringBuilder();
        // Canvas points (1080 x 1920, origin bottom-left): the Play button, then the first level's button.
        text.AppendLine("wait 10").AppendLine("click canvas 540 614").AppendLine("wait 10");
        text.AppendLine("click canvas 730 1481").AppendLine("wait 150");
        var landings = ShufflePlan.Landings(Seed, 16);
        var order = Enumerable.Range(0, 16).OrderBy(c => landings[c].Z);
        foreach (var c in order)
        {
            var home = Home(c / 4, c % 4);
            var from = new Vector2(landings[c].X, landings[c].Y);
            var mid = (from + home) / 2;
            text.AppendLine(FormattableString.Invariant($"down world {from.X} {from.Y}")).AppendLine("wait 2");
            text.AppendLine(FormattableString.Invariant($"move world {mid.X} {mid.Y}")).AppendLine("wait 2");
            text.AppendLine(FormattableString.Invariant($"move world {home.X} {home.Y}")).AppendLine("wait 1");
            text.AppendLine(FormattableString.Invariant($"up world {home.X} {home.Y}")).AppendLine("wait 3");
        }
        text.AppendLine("wait 20").AppendLine($"screenshot {screenshot}").AppendLine("wait 3").AppendLine("quit");
        return text.ToString();
    }

    private static (int Code, string Output) Run(IEnumerable<string> args) => AppProcess.Run(args);
}
