using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using SkiaSharp;
using Tests.Shared;

namespace Game.Tests.puzzle;

/// <summary>
/// Where software GL presents only what changed, the same scripted session (a piece held and dragged
/// home, the placed count's text changing, "‹ Levels" hovered, then pressed, which goes back to the level list) is played
/// once redrawing only the changed regions and once with every frame whole: every screenshot of the
/// first must equal the second's pixel for pixel. A screenshot reads the back buffer, which after a
/// partial frame holds what the window shows, so it sees whatever earlier partial frames missed.
/// </summary>
public sealed partial class PartialFrameWindowTests
{
    private const int Seed = 20261222;
    private static readonly string[] Shots = ["board", "held", "placed", "hover", "levels", "released"];

    [Fact]
    public void Frames_redrawn_only_where_they_changed_show_what_whole_frames_show()
    {
        WindowTestSwitch.SkipUnlessOn();
        var folder = Directory.CreateTempSubdirectory("partial-window").FullName;
        try
        {
            var partial = Play(folder, "partial", wholeFrames: false);
            var whole = Play(folder, "whole", wholeFrames: true);
            if (partial.Presenter != "copy-sub-buffer")
                Assert.Skip($"frames are presented by {partial.Presenter} here (hardware GL, or no GLX_MESA_copy_sub_buffer): none is drawn in part");
            Assert.True(partial.Partial > 0, "no frame was drawn in part");
            Assert.True(partial.Unchanged > 0, "no frame was left undrawn, although the session holds still between steps");
            Assert.Equal(0, whole.Partial + whole.Unchanged);
            foreach (var shot in Shots)
            {
                ScreenshotRegions.Keep(Path.Combine(folder, $"partial-{shot}.png"), $"partial-frames-{shot}.png");
                ScreenshotRegions.Keep(Path.Combine(folder, $"whole-{shot}.png"), $"whole-frames-{shot}.png");
                using var a = SKBitmap.Decode(Path.Combine(folder, $"partial-{shot}.png"));
                using var b = SKBitmap.Decode(Path.Combine(folder, $"whole-{shot}.png"));
                Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
                var differences = Differences(a, b);
                Assert.True(differences is null, $"{shot}: {differences}");
            }
            // The session did what it says: the placed piece shows in the count's text.
            using (var board = Load(folder, "whole-board"))
            using (var placed = Load(folder, "whole-placed"))
                Assert.NotNull(Differences(board, placed));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static SKBitmap Load(string folder, string name) => SKBitmap.Decode(Path.Combine(folder, name + ".png"));

    private sealed record Run(string Presenter, int Whole, int Partial, int Unchanged);

    private static Run Play(string folder, string name, bool wholeFrames)
    {
        var script = Path.Combine(folder, name + ".script");
        File.WriteAllText(script, Script(folder, name));
        List<string> args = ["--data-dir", Path.Combine(folder, name + "-data"), "--seed", Seed.ToString(CultureInfo.InvariantCulture),
            "--script", script, "--width", "540", "--height", "960"];
        if (wholeFrames)
            args.Add("--whole-frames");
        var (code, output) = AppProcess.Run(args);
        Assert.True(code == 0, output);
        foreach (var shot in Shots)
            Assert.True(File.Exists(Path.Combine(folder, $"{name}-{shot}.png")), output);
        var counts = FrameCounts().Match(output);
        Assert.True(counts.Success, output);
        int Count(string group) => int.Parse(counts.Groups[group].Value, CultureInfo.InvariantCulture);
        return new Run(counts.Groups["presenter"].Value, Count("whole"), Count("partial"), Count("unchanged"));
    }

    [GeneratedRegex(@"frames presented by (?<presenter>[a-z-]+): (?<whole>\d+) whole, (?<partial>\d+) partial, (?<unchanged>\d+) unchanged")]
    private static partial Regex FrameCounts();

    /// <summary>Level 1; the front piece held half-way, then dropped home; "‹ Levels" hovered, pressed, let go.</summary>
    private static string Script(string folder, string name)
    {
        string Shot(string shot) => $"screenshot {Path.Combine(folder, $"{name}-{shot}.png")}";
        var landings = ShufflePlan.Landings(Seed, 16);
        var front = Enumerable.Range(0, 16).OrderBy(c => landings[c].Z).First();
        var home = LevelWindowTests.Home(front / 4, front % 4);
        var from = new Vector2(landings[front].X, landings[front].Y);
        var mid = (from + home) / 2;
        var text = new StringBuilder();
        // Canvas points (1080 x 1920, origin bottom-left): Play, the first level, later "‹ Levels" in the bar.
        text.AppendLine("wait 10").AppendLine("click canvas 540 614").AppendLine("wait 10");
        text.AppendLine("click canvas 730 1481").AppendLine("wait 150").AppendLine(Shot("board"));
        text.AppendLine(FormattableString.Invariant($"down world {from.X} {from.Y}")).AppendLine("wait 2");
        text.AppendLine(FormattableString.Invariant($"move world {mid.X} {mid.Y}")).AppendLine("wait 40").AppendLine(Shot("held"));
        text.AppendLine(FormattableString.Invariant($"move world {home.X} {home.Y}")).AppendLine("wait 1");
        text.AppendLine(FormattableString.Invariant($"up world {home.X} {home.Y}")).AppendLine("wait 60").AppendLine(Shot("placed"));
        text.AppendLine("move canvas 190 105").AppendLine("wait 30").AppendLine(Shot("hover"));
        // The bar's buttons act as they are pressed.
        text.AppendLine("down canvas 190 105").AppendLine("wait 30").AppendLine(Shot("levels"));
        text.AppendLine("up canvas 190 105").AppendLine("wait 30").AppendLine(Shot("released"));
        text.AppendLine("wait 3").AppendLine("quit");
        return text.ToString();
    }

    /// <summary>Null when the two are equal pixel for pixel; otherwise how many differ, where and by how much.</summary>
    private static string? Differences(SKBitmap a, SKBitmap b)
    {
        var count = 0;
        var most = 0;
        var box = new SKRectI(int.MaxValue, int.MaxValue, -1, -1);
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var (p, q) = (a.GetPixel(x, y), b.GetPixel(x, y));
                if (p.Red == q.Red && p.Green == q.Green && p.Blue == q.Blue)
                    continue;
                count++;
                most = Math.Max(most, Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue))));
                box = new SKRectI(Math.Min(box.Left, x), Math.Min(box.Top, y), Math.Max(box.Right, x + 1), Math.Max(box.Bottom, y + 1));
            }
        }
        return count == 0 ? null : $"{count} pixels differ (by up to {most} a channel) within {box}";
    }
}
