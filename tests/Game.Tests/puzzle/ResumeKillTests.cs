using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Content.Puzzle;
using Engine.Logging;
using Engine.Preferences;
using Game.puzzle;

namespace Game.Tests.puzzle;

/// <summary>
/// The game killed while it keeps a board: the app runs headless as a child process, places the
/// pieces of level 1 one by one with scripted input (each release saves), and is killed right after
/// it reports move K. The board kept in its store must read back whole and hold every move up to K.
/// </summary>
public sealed class ResumeKillTests
{
    private const int Seed = 4242;
    private const int Moves = 15;

    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(12)]
    public async Task A_kill_while_the_board_is_being_kept_loses_at_most_the_move_in_progress(int killAfter)
    {
        var folder = Directory.CreateTempSubdirectory("resume-kill").FullName;
        try
        {
            var data = Path.Combine(folder, "data");
            var script = Path.Combine(folder, "moves.script");
            var order = PlacingOrder();
            File.WriteAllText(script, Script(order));
            using var child = Start(["--headless", "--offline", "--data-dir", data, "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--play", "1", "--script", script]);
            var errors = child.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            var heard = new StringBuilder();
            try
            {
                while (child.StandardOutput.ReadLine() is { } line)
                {
                    heard.AppendLine(line);
                    if (line == "moved " + killAfter.ToString(CultureInfo.InvariantCulture))
                        break;
                }
            }
            finally
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
            var said = heard.ToString();
            Assert.True(said.Contains("moved " + killAfter.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal), said + await errors);

            var console = new EngineConsole();
            var log = new List<LogMessage>();
            console.MessageReceived += log.Add;
            using var store = PreferencesStore.Open(Path.Combine(data, PreferencesStore.DefaultFileName), console);
            Assert.DoesNotContain(log, m => m.Category is LogCategory.Error);
            var text = store.GetString(BoardProgress.LevelKey(1));
            var state = BoardState.Parse(text, out var error);
            Assert.True(state is not null, $"the kept board does not read back ({error}): '{text}'");
            // The pieces placed are those of the first m moves, in order, with m at least the moves reported done.
            var placed = Enumerable.Range(0, 16).Where(i => state!.Pieces[i].Placed).ToHashSet();
            var m = placed.Count;
            Assert.InRange(m, killAfter, Moves);
            Assert.True(placed.SetEquals(order.Take(m)), $"placed [{string.Join(' ', placed)}] are not the first {m} moves");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // Front-most first, as the shuffle left them, so each press picks the piece it aims at.
    private static List<int> PlacingOrder()
    {
        var landings = ShufflePlan.Landings(Seed, 16);
        return [.. Enumerable.Range(0, 16).OrderBy(c => landings[c].Z).Take(Moves)];
    }

    private static string Script(List<int> order)
    {
        var landings = ShufflePlan.Landings(Seed, 16);
        var cell = BoardTemplates.BoardWidth / 4;
        var text = new StringBuilder().AppendLine("wait 150");
        for (var n = 0; n < order.Count; n++)
        {
            var c = order[n];
            var home = new Vector2(-BoardTemplates.BoardWidth / 2 + cell * (c % 4 + 0.5f), BoardTemplates.BoardTop - cell * (c / 4 + 0.5f));
            text.AppendLine(FormattableString.Invariant($"down world {landings[c].X} {landings[c].Y}")).AppendLine("wait 1");
            text.AppendLine(FormattableString.Invariant($"move world {home.X} {home.Y}")).AppendLine("wait 1");
            text.AppendLine(FormattableString.Invariant($"up world {home.X} {home.Y}")).AppendLine("wait 3");
            text.AppendLine(FormattableString.Invariant($"log moved {n + 1}"));
        }
        // Stays up until killed.
        return text.AppendLine("wait 100000").ToString();
    }

    private static Process Start(IEnumerable<string> args)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Puzzle.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var dll = Path.Combine(dir.FullName, "src", "App", "bin", config, "net10.0", "Puzzle.dll");
        Assert.True(File.Exists(dll), $"the app is not built: {dll}");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }
}
