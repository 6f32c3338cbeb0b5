/*
 * Parses the game's command line into an AppOptions that starts out with the defaults. Parse loops
 * over the arguments with an index that it shares by reference with TryValue, TryInt, TryPath and
 * TryInset, each of which takes the option's value and leaves the index on it. TryValue is the
 * base of the other three, which add their own checks. The first problem makes Parse return null
 * with a message that names the option, so a half-filled object never reaches the caller. Options
 * are checked one by one, not against each other.
 */
using System.Globalization;

namespace App;

/// <summary>The command line of the game. Unknown or malformed options are reported, never guessed.</summary>
internal sealed class AppOptions
{
    /// <summary>
    /// With two dollar signs only doubled braces are filled in, which is how the scenario names get
    /// in. They are computed at run time, so this cannot be a const. The default sizes and the port
    /// are typed by hand and have to follow the properties.
    /// </summary>
    public static readonly string Usage = $$"""
        Usage: Puzzle [options]

          --help                 show this help and exit
          --data-dir DIR         keep the preferences, caches and logs in DIR
                                 (default: the user's local application-data folder)
          --frames N             run N frames, then quit
          --headless             run the frame loop without a window
          --whole-frames         draw and present every frame whole, also where only what
                                 changed would be (software GL on X11), to compare the two
          --no-early-window      open the window before the start-up's first frame (on X11
                                 the start-up otherwise runs while the window opens)
          --width N              window width in pixels, 90 to 8192 (default 540)
          --height N             window height in pixels, 90 to 8192 (default 960)
          --script FILE          play scripted input from FILE (wait, down/move/up/click at
                                 canvas, screen or world coordinates, key, wheel, drop,
                                 screenshot PATH, log, quit)
          --screenshot FILE      save the view as a PNG at the frame given by --at-frame
          --at-frame N           frame of --screenshot (default 1)
          --update-screenshot FILE  save the view as a PNG once the start-up's update window
                                 shows a download a third done or more
          --bench NAME           run a benchmark scenario and print its figures as JSON
                                 (scenarios: {{App.Bench.BenchScenario.Names}})
          --safe-area L,T,R,B    keep L, T, R and B pixels at the window's left, top, right
                                 and bottom out of the safe area, as a notch would
                                 (default: the whole window)
          --seed N               seed of the shuffles and scatters (default: a new one each run)
          --catalogue            start in the picture gallery instead of the home screen
          --editor               read the content build's unpacked output (Assets/ResData/)
                                 instead of the bundles in StreamingAssets/
          --content-server URL   take the catalogue pictures from the picture server at URL
                                 (default: start one in-process on 127.0.0.1)
          --content-port N       port of the in-process picture server (default 5181)
          --releases DIR         the in-process server serves the newest release folder in DIR
                                 (made by ContentServer publish; pictures from its pictures/)
          --offline              the device reports no network (pictures come from the cache)
          --picture FILE         the player's own picture, played from the "Your picture" button
          --widget-gallery       show the widget gallery instead of the game
          --panel-gallery        walk through the panel managers' rules instead of the game:
                                 "Next" opens, stacks, hides and returns through panels and
                                 dialogs from the bundles, and says what each step shows
          --update-window-demo   show the start-up's update window stepping through its states
                                 (splash, update with sizes, dialogs, initialisation)
          --language en|es|zh    show the game in English, Spanish or Chinese
                                 (default: the device language; English for any other)
          --debug-log            write debug lines (one per piece and the like) to the log file
          --play N               open level N of the level list straight away
          --startup-marks        print "startup-mark NAME MS" lines (milliseconds since the
                                 process started) at each step of the start (main, world-ready,
                                 server-started, window-open, scene-built), at the first frame
                                 and when the home screen (or the level of --play) is shown,
                                 each frame mark followed by a "startup-stats" line (methods
                                 compiled and their time, allocations, collections)
                                 (read by the start-up benchmark, bench/Startup)

        """;

    /// <summary>Bounds of the window's sides: smaller is unusable, larger is refused by most window systems.</summary>
    public const int MinWindowSide = 90;

    /// <summary>
    /// Also the upper bound of each --safe-area value.
    /// </summary>
    public const int MaxWindowSide = 8192;

    /// <summary>
    /// Parsing goes on after --help, so a bad argument later on still gives an error instead of
    /// this flag.
    /// </summary>
    public bool ShowHelp { get; private set; }

    /// <summary>
    /// Absolute when given; null means that --data-dir was absent.
    /// </summary>
    public string? DataDir { get; private set; }

    /// <summary>
    /// Null when no frame count was given; otherwise at least 1.
    /// </summary>
    public int? Frames { get; private set; }

    public bool Headless { get; private set; }

    /// <summary>Every frame drawn and presented whole, even where only its changed region could be.</summary>
    public bool WholeFrames { get; private set; }

    /// <summary>The start-up's first frames may run while the window opens (where the host allows it).</summary>
    public bool EarlyWindow { get; private set; } = true;

    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    public string? ScriptFile { get; private set; }

    public string? ScreenshotFile { get; private set; }

    /// <summary>
    /// Counted from 1. It is accepted without --screenshot too, as no option here depends on
    /// another.
    /// </summary>
    public int ScreenshotFrame { get; private set; } = 1;

    /// <summary>Where to save the view once the update window shows a download under way, or null.</summary>
    public string? UpdateScreenshotFile { get; private set; }

    /// <summary>
    /// Any value is accepted here; the name is not compared with the known scenarios during
    /// parsing.
    /// </summary>
    public string? Bench { get; private set; }

    /// <summary>Start in the gallery; the home screen (gallery or level list) is the default.</summary>
    public bool Catalogue { get; private set; }

    /// <summary>Editor mode: the game's content comes from the unpacked assets, so development needs no packing.</summary>
    public bool Editor { get; private set; }

    /// <summary>
    /// Null means that no seed was given, which differs from 0, a valid seed.
    /// </summary>
    public int? Seed { get; private set; }

    /// <summary>Pixels left out of the safe area at the left, top, right and bottom; none for the whole window.</summary>
    public (int Left, int Top, int Right, int Bottom)? SafeAreaInset { get; private set; }

    /// <summary>A picture server started separately; null starts one in-process.</summary>
    public Uri? ContentServer { get; private set; }

    /// <summary>A folder of published releases whose newest one the in-process server serves; null serves the packaged pictures.</summary>
    public string? Releases { get; private set; }

    /// <summary>
    /// The global:: prefix is needed because the ContentServer property of this class would
    /// otherwise hide the namespace of the same name.
    /// </summary>
    public int ContentPort { get; private set; } = global::ContentServer.ContentServerOptions.DefaultPort;

    public bool Offline { get; private set; }

    /// <summary>
    /// An absolute path that passed PictureFileProblem while the arguments were parsed, or null.
    /// </summary>
    public string? Picture { get; private set; }

    public bool WidgetGallery { get; private set; }

    public bool PanelGallery { get; private set; }

    public bool UpdateWindowDemo { get; private set; }

    /// <summary>Debug-level lines go to the log file too (off: the log a player sends stays short).</summary>
    public bool DebugLog { get; private set; }

    /// <summary>A level opened at start instead of the home screen.</summary>
    public int? Play { get; private set; }

    public bool StartupMarks { get; private set; }

    /// <summary>The language forced by --language; null follows the device language.</summary>
    public Engine.Platform.DeviceLanguage? Language { get; private set; }

    /// <summary>Parses the arguments; on failure <paramref name="error"/> says what was wrong.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new AppOptions();
        error = null;
        // The helpers advance i by reference, so after an option with a value the loop's own step
        // lands on the next option. When an option is repeated, the last one wins.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--whole-frames":
                    options.WholeFrames = true;
                    break;
                case "--no-early-window":
                    options.EarlyWindow = false;
                    break;
                case "--catalogue":
                    options.Catalogue = true;
                    break;
                case "--editor":
                    options.Editor = true;
                    break;
                case "--seed":
                    // The lower bound of 0 refuses negative seeds; "--seed -5" reaches this check
                    // because TryValue turns away only values that begin with two dashes.
                    if (!TryInt(args, ref i, 0, out var seed, out error))
                        return null;
                    options.Seed = seed;
                    break;
                case "--safe-area":
                    if (!TryInset(args, ref i, out var inset, out error))
                        return null;
                    options.SafeAreaInset = inset;
                    break;
                case "--offline":
                    options.Offline = true;
                    break;
                case "--widget-gallery":
                    options.WidgetGallery = true;
                    break;
                case "--panel-gallery":
                    options.PanelGallery = true;
                    break;
                case "--update-window-demo":
                    options.UpdateWindowDemo = true;
                    break;
                case "--debug-log":
                    options.DebugLog = true;
                    break;
                case "--language":
                    if (!TryValue(args, ref i, out var language, out error))
                        return null;
                    // Case does not matter: "ES" selects Spanish. An unknown code gives null,
                    // which the check below turns into an error, so it cannot pass for "follow the
                    // device language".
                    options.Language = language.ToLowerInvariant() switch
                    {
                        "en" => Engine.Platform.DeviceLanguage.English,
                        "es" => Engine.Platform.DeviceLanguage.Spanish,
                        "zh" => Engine.Platform.DeviceLanguage.Chinese,
                        _ => null,
                    };
                    if (options.Language is null)
                    {
                        error = $"option '--language' needs en, es or zh, not '{language}'";
                        return null;
                    }
                    break;
                case "--startup-marks":
                    options.StartupMarks = true;
                    break;
                case "--play":
                    // Only the lower bound is checked here; whether the level list has that level
                    // is not known to the parser.
                    if (!TryInt(args, ref i, 1, out var level, out error))
                        return null;
                    options.Play = level;
                    break;
                case "--picture":
                    if (!TryPath(args, ref i, out var picture, out error))
                        return null;
                    // Checked after TryPath, so the file is examined under the same absolute path
                    // that is stored and shown in the message.
                    if (PictureFileProblem(picture) is { } problem)
                    {
                        error = $"option '--picture' needs a picture file: '{picture}' {problem}";
                        return null;
                    }
                    options.Picture = picture;
                    break;
                case "--content-server":
                    if (!TryValue(args, ref i, out var server, out error))
                        return null;
                    // The closing slash matters when relative addresses are combined with this
                    // one: against a base path of /pics, "a.png" resolves to /a.png, against
                    // /pics/ to /pics/a.png. The scheme test is needed as well, since file
                    // addresses also count as absolute.
                    if (!Uri.TryCreate(server.EndsWith('/') ? server : server + "/", UriKind.Absolute, out var serverUri)
                        || (serverUri.Scheme != Uri.UriSchemeHttp && serverUri.Scheme != Uri.UriSchemeHttps))
                    {
                        error = $"option '--content-server' needs an http:// or https:// address, not '{server}'";
                        return null;
                    }
                    options.ContentServer = serverUri;
                    break;
                case "--releases":
                    // Only the form of the path is checked; a folder that does not exist passes.
                    if (!TryPath(args, ref i, out var releases, out error))
                        return null;
                    options.Releases = releases;
                    break;
                case "--content-port":
                    if (!TryInt(args, ref i, 1, out var port, out error))
                        return null;
                    // TryInt knows only a lower bound, so the highest TCP port is enforced here.
                    if (port > 65535)
                    {
                        error = $"option '--content-port' needs a port from 1 to 65535, not {port}";
                        return null;
                    }
                    options.ContentPort = port;
                    break;
                case "--data-dir":
                    if (!TryPath(args, ref i, out var dir, out error))
                        return null;
                    options.DataDir = dir;
                    break;
                case "--frames":
                    if (!TryInt(args, ref i, 1, out var frames, out error))
                        return null;
                    options.Frames = frames;
                    break;
                case "--width" or "--height":
                    // Both sides share this case and its bounds, and arg still tells them apart
                    // afterwards. "--width 90" and "--width 8192" pass, 89 fails in TryInt and
                    // 8193 in the check below.
                    if (!TryInt(args, ref i, MinWindowSide, out var size, out error))
                        return null;
                    if (size > MaxWindowSide)
                    {
                        error = $"option '{arg}' needs a size from {MinWindowSide} to {MaxWindowSide} pixels, not {size}";
                        return null;
                    }
                    if (arg == "--width")
                        options.Width = size;
                    else
                        options.Height = size;
                    break;
                case "--script":
                    // Whether the script exists is not checked here, unlike the file of --picture.
                    if (!TryPath(args, ref i, out var script, out error))
                        return null;
                    options.ScriptFile = script;
                    break;
                case "--screenshot":
                    if (!TryPath(args, ref i, out var shot, out error))
                        return null;
                    options.ScreenshotFile = shot;
                    break;
                case "--update-screenshot":
                    if (!TryPath(args, ref i, out var updateShot, out error))
                        return null;
                    options.UpdateScreenshotFile = updateShot;
                    break;
                case "--at-frame":
                    if (!TryInt(args, ref i, 1, out var at, out error))
                        return null;
                    options.ScreenshotFrame = at;
                    break;
                case "--bench":
                    if (!TryValue(args, ref i, out var bench, out error))
                        return null;
                    options.Bench = bench;
                    break;
                default:
                    // Stray values end up here too: in "--headless 5" the flag takes no value, so
                    // "5" is reported as an unknown option.
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }
        return options;
    }

    /// <summary>
    /// Takes the argument after the option at i. On success i stands on the value; on failure it
    /// has not moved, value is empty and error is set.
    /// </summary>
    private static bool TryValue(IReadOnlyList<string> args, ref int i, out string value, out string? error)
    {
        // A following option counts as a missing value: "--data-dir --headless" reports that
        // --data-dir needs a value instead of using a folder called "--headless". So no value can
        // begin with two dashes, while an empty argument does get through.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = $"option '{args[i]}' needs a value";
            return false;
        }
        value = args[++i];
        error = null;
        return true;
    }

    /// <summary>
    /// Why <paramref name="path"/> cannot be the player's picture: not a regular file (a pipe or a
    /// device would be read for ever), or larger than a picture may be; null when it can.
    /// </summary>
    private static string? PictureFileProblem(string path)
    {
        // Runs before the size is read, so that the length is asked only of a regular file. The
        // result completes the sentence in Parse, as in "'a.png' was not found", and the exact
        // text "not found" picks the shorter wording.
        if (Engine.Platform.LocalFiles.RegularFileProblem(path) is { } problem)
            return problem == "not found" ? "was not found" : "cannot be used: " + problem;
        var size = new FileInfo(path).Length;
        // A file of exactly the limit is accepted.
        return size > Game.catalogue.LoadImagenes.MaxPictureBytes
            ? $"has {size} bytes, more than the {Game.catalogue.LoadImagenes.MaxPictureBytes} a picture may have"
            : null;
    }

    /// <summary>A file or folder path made absolute; an empty or blank one, or one the system cannot name, is an error.</summary>
    private static bool TryPath(IReadOnlyList<string> args, ref int i, out string path, out string? error)
    {
        // Kept before TryValue moves i, as args[i] is the value afterwards and the messages have
        // to name the option.
        var name = args[i];
        path = "";
        if (!TryValue(args, ref i, out var text, out error))
            return false;
        // TryValue lets an empty argument through. A blank one would not be stopped by GetFullPath
        // on every system, as a name made of spaces can be valid there.
        if (string.IsNullOrWhiteSpace(text))
        {
            error = $"option '{name}' needs a path, not an empty one";
            return false;
        }
        try
        {
            // Relative paths are resolved against the current directory at parse time, so a later
            // change of directory does not move them. Nothing is looked up on disk to see whether
            // the target exists.
            path = Path.GetFullPath(text);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // Only the exceptions that mean an unusable path become a message; any other kind
            // passes on to the caller.
            error = $"option '{name}' has a path the system cannot use: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// Reads the four insets of --safe-area in the order left, top, right, bottom: "0, 80,0,34"
    /// gives (0, 80, 0, 34), as spaces around each part are trimmed. On failure inset stays all
    /// zero and Parse stops.
    /// </summary>
    private static bool TryInset(IReadOnlyList<string> args, ref int i, out (int, int, int, int) inset, out string? error)
    {
        var name = args[i];
        inset = default;
        if (!TryValue(args, ref i, out var text, out error))
            return false;
        var parts = text.Split(',');
        var values = new int[4];
        // The count is tested first because the lambda writes to values[k], and a fifth part would
        // run past the array. Select is lazy, so it is All that runs the parsing: it stops at the
        // first bad part, and when it returns true all four values are filled in. An empty part,
        // as in "1,,3,4", does not parse and is refused.
        if (parts.Length != 4 || !parts.Select((p, k) => int.TryParse(p.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out values[k]) && values[k] >= 0 && values[k] <= MaxWindowSide).All(ok => ok))
        {
            error = $"option '{name}' needs four whole numbers from 0 to {MaxWindowSide} as L,T,R,B, not '{text}'";
            return false;
        }
        inset = (values[0], values[1], values[2], values[3]);
        return true;
    }

    /// <summary>
    /// Reads a whole number no smaller than min; callers that need an upper bound test it
    /// themselves. The invariant culture keeps the accepted form the same whatever the user's
    /// regional settings are.
    /// </summary>
    private static bool TryInt(IReadOnlyList<string> args, ref int i, int min, out int value, out string? error)
    {
        var name = args[i];
        value = 0;
        if (!TryValue(args, ref i, out var text, out error))
            return false;
        // Text, fractions and numbers outside the int range fail in TryParse and share one message
        // with those below min: "--frames 0" and "--frames 1.5" both say that at least 1 is
        // needed. A number below min stays in value, so callers must look at the result first.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) || value < min)
        {
            error = $"option '{name}' needs a whole number of at least {min}, not '{text}'";
            return false;
        }
        return true;
    }
}
