using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Content.Puzzle;
using Engine.Logging;
using Engine.Preferences;
using SkiaSharp;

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
        if (Environment.GetEnvironmentVariable("PUZZLE_WINDOW_TEST") != "1")
            return;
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
            using var bitmap = SKBitmap.Decode(shot);
            Assert.Equal((540, 960), (bitmap.Width, bitmap.Height));
            // The solved picture fills the board: many colours where the board lies.
            var colours = new HashSet<uint>();
            for (var y = 100; y < 500; y += 5)
            {
                for (var x = 60; x < 480; x += 5)
                    colours.Add((uint)bitmap.GetPixel(x, y));
            }
            Assert.True(colours.Count > 200, $"the board area looks empty ({colours.Count} colours)");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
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
        var cell = BoardTemplates.BoardWidth / 4;
        foreach (var c in order)
        {
            var (row, column) = (c / 4, c % 4);
            // The 16-piece board stands at x = 0.2 with its pieces laid out from x = -2.4.
            var home = new Vector2(0.2f - 0.2f - BoardTemplates.BoardWidth / 2 + cell * (column + 0.5f), BoardTemplates.BoardTop - cell * (row + 0.5f));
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

    private static (int Code, string Output) Run(IEnumerable<string> args)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Puzzle.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var dll = Path.Combine(dir.FullName, "src", "App", "bin", config, "net10.0", "Puzzle.dll");
        Assert.True(File.Exists(dll), $"the app is not built: {dll}");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(180_000), "the app did not finish");
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
