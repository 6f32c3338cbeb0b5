/*
 * Measures repeated starts of the game, and on request of a second puzzle program for comparison,
 * and writes one JSON report. Checks come first and end the process early: code 2 for bad options,
 * 3 for a missing display, tool or game. StartProbe then makes the unmeasured and measured starts,
 * and Figures condenses the collected lists. Progress and errors go to standard error, which keeps
 * the report on standard output parseable.
 */
using System.Text.Json;
using Startup;

var options = StartupOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"StartupBench: {error}. Try --help.");
    return 2;
}
if (options.ShowHelp)
{
    Console.Out.Write(StartupOptions.Usage);
    return 0;
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("StartupBench: no display (DISPLAY is not set); run it under xvfb-run.");
    return 3;
}
if (Tools.Find("xdotool") is null)
{
    Console.Error.WriteLine("StartupBench: xdotool is missing (apt-get install xdotool).");
    return 3;
}
var app = options.App ?? Tools.DefaultApp();
if (app is null || !File.Exists(app))
{
    Console.Error.WriteLine($"StartupBench: no game at '{app}'; build it first (dotnet build -c Release src/App) or give --app.");
    return 3;
}
// Debian installs it under /usr/games, which a root shell's PATH often lacks.
var palapeli = options.Palapeli ? Tools.Find("palapeli") ?? (File.Exists("/usr/games/palapeli") ? "/usr/games/palapeli" : null) : null;

var work = Directory.CreateTempSubdirectory("startup-bench-");
var data = Path.Combine(work.FullName, "data");
// HOME points into the work folder, so the starts of the comparison program share one home apart
// from the user's own.
var palapeliHome = new Dictionary<string, string> { ["HOME"] = Path.Combine(work.FullName, "palapeli-home") };
Directory.CreateDirectory(palapeliHome["HOME"]);
// Both argument lists name the same data folder, so measured starts find what the unmeasured start
// left there.
string[] home = ["--data-dir", data, "--startup-marks"];
string[] board = ["--data-dir", data, "--startup-marks", "--play", options.BoardLevel.ToString(System.Globalization.CultureInfo.InvariantCulture)];

// Warm starts, as a player meets them after the first: one unmeasured start of each first.
StartProbe.Run(app, home, "home-ready", 0);
if (palapeli is not null)
    StartProbe.Run(palapeli, [], null, 0, palapeliHome);

var game = new List<StartMeasurement>();
var big = new List<StartMeasurement>();
var native = new List<StartMeasurement>();
// The programs take turns within each run, so a drift in machine load touches all the lists
// instead of just one.
for (var run = 0; run < options.Runs; run++)
{
    game.Add(StartProbe.Run(app, home, "home-ready", options.SettleMs));
    if (palapeli is not null)
        native.Add(StartProbe.Run(palapeli, [], null, options.SettleMs, palapeliHome));
    big.Add(StartProbe.Run(app, board, "level-ready", options.SettleMs));
    // A missing reading is null and prints as an empty string here.
    Console.Error.WriteLine($"run {run + 1}/{options.Runs}: window {game[^1].WindowMs:F0} ms, first frame {game[^1].FirstFrameMs:F0} ms, home {game[^1].ReadyMs:F0} ms, {game[^1].PeakRssMb:F0} MB; board {big[^1].PeakRssMb:F0} MB"
        + (palapeli is null ? "" : $"; Palapeli window {native[^1].WindowMs:F0} ms, {native[^1].PeakRssMb:F0} MB"));
}
// An IOException here only leaves the temporary folder behind; the readings are already in memory
// and the report still follows.
try
{
    work.Delete(recursive: true);
}
catch (IOException)
{
}

var report = new Dictionary<string, object?>
{
    ["benchmark"] = "startup",
    ["runs"] = options.Runs,
    ["app"] = app,
    ["window_ms"] = Figures.Of(game.Select(m => m.WindowMs)),
    ["first_frame_ms"] = Figures.Of(game.Select(m => m.FirstFrameMs)),
    ["home_ms"] = Figures.Of(game.Select(m => m.ReadyMs)),
    ["home_rss_mb"] = Figures.Of(game.Select(m => m.PeakRssMb)),
    ["board_level"] = options.BoardLevel,
    ["board_ms"] = Figures.Of(big.Select(m => m.ReadyMs)),
    ["board_rss_mb"] = Figures.Of(big.Select(m => m.PeakRssMb)),
};
// These keys exist only when the comparison program was found. The ratios divide the game's median
// by the other's, so 1.5 means the game took half as long again.
if (palapeli is not null)
{
    var window = Figures.Of(native.Select(m => m.WindowMs));
    report["palapeli_window_ms"] = window;
    report["palapeli_rss_mb"] = Figures.Of(native.Select(m => m.PeakRssMb));
    report["ratio_first_frame_to_palapeli_window"] = Figures.Ratio(Figures.Of(game.Select(m => m.FirstFrameMs)), window);
    report["ratio_home_to_palapeli_window"] = Figures.Ratio(Figures.Of(game.Select(m => m.ReadyMs)), window);
    report["ratio_window_to_palapeli_window"] = Figures.Ratio(Figures.Of(game.Select(m => m.WindowMs)), window);
}
// The naming policy turns record properties such as Median into median; it does not apply to
// dictionary keys, which are therefore spelled in snake case above.
Console.Out.WriteLine(JsonSerializer.Serialize(report, new JsonSerializerOptions { PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower }));
return 0;
