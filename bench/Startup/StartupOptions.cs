/*
 * Turns the benchmark's arguments into a StartupOptions whose properties already hold the
 * defaults. Parse walks the arguments once, and an option with a value moves the index past it.
 * The first bad argument ends the parse with null and a message in error; on success error is
 * null. Callers therefore have to test the result before using it.
 */
using System.Globalization;

namespace Startup;

/// <summary>The start-up benchmark's command line.</summary>
internal sealed class StartupOptions
{
    /// <summary>
    /// The defaults in this text are typed by hand and must be changed together with the property
    /// initialisers below.
    /// </summary>
    public const string Usage = """
        Usage: StartupBench [options]   (needs a display, e.g. under xvfb-run, and xdotool)

          --runs N          measured starts of each program (default 5; one unmeasured start first)
          --app PATH        the game's executable (default: src/App/bin/Release/net10.0/Puzzle)
          --board-level N   level opened for the big-board memory figure (default 20: 160 pieces)
          --settle MS       how long after a milestone the peak memory is read (default 1500)
          --no-palapeli     do not measure Palapeli even when it is installed
          --help            show this help

        Prints one JSON line: medians, minima and maxima of
          window_ms     process start -> window mapped (seen by xdotool, polled every 20 ms)
          first_frame_ms process start -> first frame presented
          home_ms       process start -> home screen shown, ready for input
          home_rss_mb   peak resident memory on the home screen
          board_rss_mb  peak resident memory with the big board open
        and Palapeli's window_ms and rss_mb from the same run, interleaved, with the ratios.
        """;

    public int Runs { get; private set; } = 5;

    /// <summary>
    /// Null when --app was not given; otherwise an absolute path, which is not checked for
    /// existence here.
    /// </summary>
    public string? App { get; private set; }

    public int BoardLevel { get; private set; } = 20;

    public int SettleMs { get; private set; } = 1500;

    public bool Palapeli { get; private set; } = true;

    public bool ShowHelp { get; private set; }

    public static StartupOptions? Parse(string[] args, out string? error)
    {
        var options = new StartupOptions();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                case "--no-palapeli":
                    options.Palapeli = false;
                    break;
                // As the last argument, "--app" fails this guard and falls to the default case,
                // which reports it as a missing value.
                case "--app" when i + 1 < args.Length:
                    options.App = Path.GetFullPath(args[++i]);
                    break;
                case "--runs" or "--board-level" or "--settle" when i + 1 < args.Length:
                    var name = args[i];
                    // The index moves onto the value here, so the message quotes args[i] as the
                    // value and name as the option. "--runs 0" is refused, as is text or a number
                    // too large for an int.
                    if (!int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < 1)
                    {
                        error = $"option '{name}' needs a whole number of at least 1, not '{args[i]}'";
                        return null;
                    }
                    if (name == "--runs")
                        options.Runs = value;
                    else if (name == "--board-level")
                        options.BoardLevel = value;
                    else
                        options.SettleMs = value;
                    break;
                default:
                    error = $"unknown option or missing value '{args[i]}'";
                    return null;
            }
        }
        return options;
    }
}
