using App.Bench;
using App.Gallery;
using Engine;
using Engine.Desktop;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Platform;
using Engine.UI;
using Engine.Web;

namespace App;

internal static class Program
{
    private static int Main(string[] args)
    {
        NativeHeap.LimitArenas(2);
        var options = AppOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Puzzle: {error}. Try --help.");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Out.Write(AppOptions.Usage);
            return 0;
        }
        BenchScenario? scenario = null;
        if (options.Bench is { } bench && (scenario = BenchScenario.Find(bench)) is null)
        {
            Console.Error.WriteLine($"Puzzle: unknown benchmark '{bench}' (known: {BenchScenario.Names}).");
            return 2;
        }

        var marks = options.StartupMarks ? new StartupMarks() : null;
        marks?.Mark("main");
        if (marks is not null)
            Engine.Diagnostics.StartupTrace.Listener = marks.Mark;
        var console = new EngineConsole();
        console.AddSink(new TextWriterLogSink(Console.Out));
        if (marks is not null)
            console.AddSink(new StartupStepSink(marks));

        List<ScriptCommand>? script = null;
        if (options.ScriptFile is { } scriptFile)
        {
            script = ReadScript(scriptFile, console);
            if (script is null)
                return 2;
        }
        // Say so before anything starts (the window, the picture server, the scene) when no window can open.
        if (!options.Headless && DisplayCheck.MissingDisplayReason() is { } noDisplay)
        {
            Console.Error.WriteLine($"Puzzle: {noDisplay}.");
            return 3;
        }
        var hostOptions = new DesktopHostOptions
        {
            Width = options.Width,
            Height = options.Height,
            TargetFps = scenario is not null ? 0 : 60,
            WholeFrames = options.WholeFrames,
            // The start-up chain needs no window until it draws: its first frames run while the window opens.
            EarlyWindow = options.EarlyWindow && BootsThroughHotStart(options, scenario),
        };
        // The window takes longest to open and needs nothing of the world: it starts opening first.
        var opening = options.Headless ? null : WindowOpening.Begin(hostOptions, out _);
        // One data folder for the engine and the framework: local application data + "qtrvn/" + version.
        var platform = new PlatformSettings
        {
            ProductName = GRELK.GameConst.AppName,
            Identifier = "com.puzzle",
            DataPath = options.DataDir,
            Language = options.Language,
        };
        var world = new World(new WorldOptions { Console = console, Platform = platform, Web = new WebSettings { Offline = options.Offline } });
        if (!world.Platform.HasExplicitDataPath)
            EarlierDataFolder.CarryOver(EarlierDataFolder.EarlierRootBeside(world.Platform.PersistentDataPath), world.Platform.PersistentDataPath, console);
        if (options.SafeAreaInset is { } inset)
            world.Platform.SafeAreaInset = inset;
        // One log file per run in the data folder (the previous run's kept beside it), for players to send.
        using var logFile = FileLogSink.Open(world.Platform.DataPath, out var logError, () => world.Time.RealTimeSinceStartup);
        if (logFile is not null)
        {
            logFile.IncludeDebug = options.DebugLog;
            console.AddSink(logFile);
        }
        else
            console.Warning($"No log file: {logError}");
        // The desktop stands in for the host application: device facts come from the operating system.
        Engine.Host.OperatingSystemHost.Install(world.Host, new Engine.Host.HostSettings(), world.Platform.Identifier);
        Game.catalogue.ZipHelper.Console = console;

        // The start's first frames read the preferences and ask whether a network is up: both are
        // slow the first time, so they happen on workers beside the window and the scene.
        world.OpenPreferencesAhead();
        world.Web.AskReachabilityAhead();
        // The start and a board's opening come in bursts of short-lived objects: collected every few
        // megabytes, they are never all resident at once.
        world.InputStage += new Engine.Memory.YoungGenerationPacer().Check;
        marks?.Mark("world-ready");
        CataloguePictureServer? pictures = null;
        CataloguePictureServer? Build()
        {
            // Read here, on the worker beside the window's opening: the first frame is the first to draw text.
            LoadDefaultFont(world);
            CataloguePictureServer? server = null;
            if (scenario is not null)
                scenario.Build(world);
            else if (options.WidgetGallery)
                WidgetGallery.Build(world);
            else if (options.PanelGallery)
                PanelGallery.Build(world);
            else if (options.UpdateWindowDemo)
                UpdateWindowDemo.Build(world);
            else
                server = CatalogueStartup.Open(world, options, marks);
            marks?.Mark("scene-built");
            return server;
        }

        try
        {
            if (options.Headless)
            {
                pictures = Build();
                BootOnMainThread(world, options, scenario);
                return RunHeadless(world, options, scenario, script, marks);
            }
            using var host = new DesktopHost(world, hostOptions);
            if (marks is not null)
                host.WindowOpened += () => marks.Mark("window-open");
            // The window and its GL context come up while a worker reads the scene: neither needs the
            // other, and the frame loop starts once both are done. The frame loop's thread is this one.
            GRELK.CoreWorld.Use(world);
            var building = Task.Run(Build);
            host.BeginOpenWindow(opening);
            pictures = building.GetAwaiter().GetResult();
            BootOnMainThread(world, options, scenario);
            return RunWindow(host, world, options, scenario, script, marks);
        }
        finally
        {
            pictures?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunHeadless(World world, AppOptions options, BenchScenario? scenario, List<ScriptCommand>? script, StartupMarks? marks)
    {
        var host = new HeadlessHost(world);
        // The player hooks itself into the world's frames; it plays for the whole run.
        var player = script is null ? null
            : new InputScriptPlayer(world, script) { Quit = () => host.QuitRequested = true, WorldToScreen = point => WorldToScreen(world, point), StartWhen = GameReady(world, scenario, options) };
        if (options.ScreenshotFile is not null)
            world.Console.Warning("--screenshot needs a window; none taken with --headless");
        var frames = CountFromReady(world, options, scenario, options.Frames ?? (scenario is not null ? scenario.Frames ?? BenchScenario.HeadlessFrames : script is not null ? 100_000 : 1), () => host.QuitRequested = true);
        var times = new List<double>();
        var watch = new System.Diagnostics.Stopwatch();
        world.InputStage += () => watch.Restart();
        world.DrawStage += () => times.Add(watch.Elapsed.TotalMilliseconds);
        if (marks is not null)
            world.DrawStage += marks.FramePresented;
        host.Run(frames ?? int.MaxValue);
        GC.KeepAlive(player);
        if (scenario is not null)
            Console.Out.WriteLine(scenario.Report(new BenchFigures(times.Skip(BenchScenario.WarmupFrames).ToList(), 0, options.Width, options.Height)));
        return 0;
    }

    /// <summary>The share of the update bar at which --update-screenshot saves the view.</summary>
    private const float UpdateScreenshotShare = 1f / 3f;

    private static int RunWindow(DesktopHost host, World world, AppOptions options, BenchScenario? scenario, List<ScriptCommand>? script, StartupMarks? marks)
    {
        if (options.UpdateScreenshotFile is { } updateShot)
        {
            // The update runs before the game is ready, so this one is not counted in frames. Hooked
            // before the host's drawing, so the frame judged is the frame saved.
            var taken = false;
            world.DrawStage += () =>
            {
                if (taken || GRELK.WinUpdate._instance is not { IsAlive: true } window || !(window.UpdateBarShown >= UpdateScreenshotShare))
                    return;
                taken = true;
                host.RequestScreenshot(updateShot);
            };
        }
        host.Attach();
        // The player hooks itself into the world's frames; it plays for the whole run.
        var player = script is null ? null : new InputScriptPlayer(world, script)
        {
            Screenshot = host.RequestScreenshot,
            Quit = () => host.QuitRequested = true,
            WorldToScreen = point => WorldToScreen(world, point),
            StartWhen = GameReady(world, scenario, options),
        };
        var frame = 0;
        if (options.ScreenshotFile is { } shot)
        {
            var ready = GameReady(world, scenario, options);
            world.InputStage += () =>
            {
                if (ready is not null && !ready())
                    return;
                ready = null;
                if (++frame == options.ScreenshotFrame)
                    host.RequestScreenshot(shot);
            };
        }
        world.Platform.QuitRequested += () => host.QuitRequested = true;
        if (BootsThroughHotStart(options, scenario))
            StartupFrames.Unthrottle(on => host.Unthrottled = on, world);
        if (marks is not null)
        {
            marks.Textures = () => (host.GpuTextures, host.GpuTextureBytes);
            host.FrameEnded += marks.FramePresented;
        }
        var times = new List<double>();
        var drawCalls = 0;
        var ran = 0;
        host.FrameTimed += ms =>
        {
            DragBenchmark.Active?.Record(ms, host.LastSplit);
            if (++ran > BenchScenario.WarmupFrames)
                times.Add(ms);
            drawCalls = host.DrawCalls;
        };
        var frames = options.Frames ?? scenario?.Frames;
        if (options.ScreenshotFile is not null && frames is null && script is null)
            frames = options.ScreenshotFrame + 1;
        host.Run(CountFromReady(world, options, scenario, frames, () => host.QuitRequested = true));
        GC.KeepAlive(player);
        if (scenario is not null)
            Console.Out.WriteLine(scenario.Report(new BenchFigures(times, drawCalls, host.View.Width, host.View.Height, host.PresenterName)));
        return 0;
    }

    /// <summary>
    /// When a script may start: two frames after the start-up code has opened the game's scene (the
    /// hot start takes a few frames, a level asked for opens on the next); at once for the benchmarks
    /// and the widget gallery.
    /// </summary>
    private static Func<bool>? GameReady(World world, BenchScenario? scenario, AppOptions options)
    {
        if (!BootsThroughHotStart(options, scenario))
            return null;
        // Frames seen since the scene opened: the level asked for with --play opens on the first of them.
        // A start-up that stopped counts as ready too, so a run with a frame count still ends.
        var since = -1;
        return () =>
        {
            if (since < 0 && (world.FindAny<Game.catalogue.CatalogueSceneParts>(includeInactive: true) is not null
                || GRELK.HotStart.ins is { Stage: GRELK.HotStartStage.Stopped }))
                since = 0;
            return since >= 0 && ++since > 2;
        };
    }

    private static bool BootsThroughHotStart(AppOptions options, BenchScenario? scenario) =>
        scenario is null && !options.WidgetGallery && !options.PanelGallery && !options.UpdateWindowDemo && !options.Editor;

    // The first scene is made on the frame loop's thread: the boot entry sets that thread's culture.
    private static void BootOnMainThread(World world, AppOptions options, BenchScenario? scenario)
    {
        if (BootsThroughHotStart(options, scenario))
            CatalogueStartup.BuildBootScene(world);
    }

    /// <summary>
    /// A run of <paramref name="frames"/> frames counts them from the moment the game is ready (see
    /// <see cref="GameReady"/>), so "--frames N" and "--at-frame N" mean what they meant before the
    /// start-up took frames of its own. Returns the frame bound to give the host (none then).
    /// </summary>
    private static int? CountFromReady(World world, AppOptions options, BenchScenario? scenario, int? frames, Action quit)
    {
        if (frames is not { } count || GameReady(world, scenario, options) is not { } ready)
            return frames;
        var counted = 0;
        var started = false;
        world.InputStage += () =>
        {
            if (!started && !(started = ready()))
                return;
            if (++counted >= count)
                quit();
        };
        return null;
    }

    /// <summary>A world point in screen pixels through the main camera (scripts aim at pieces this way).</summary>
    private static System.Numerics.Vector2? WorldToScreen(World world, System.Numerics.Vector3 point)
    {
        if (Engine.Rendering.Camera.Main(world) is not { } camera)
            return null;
        var screen = camera.WorldToScreenPoint(point);
        return new System.Numerics.Vector2(screen.X, screen.Y);
    }

    private static List<ScriptCommand>? ReadScript(string path, EngineConsole console)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Puzzle: script '{path}' could not be read: {e.Message}.");
            return null;
        }
        var errors = new List<string>();
        var commands = InputScript.Parse(text, errors);
        foreach (var e in errors)
            console.Error(e);
        return commands;
    }

    private static void LoadDefaultFont(World world)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "fonts", "wqy-microhei.ttf");
        var font = FontFace.FromFile(path, out var error);
        if (error is not null)
            world.Console.Error(error);
        else
            world.Interface.DefaultFont = font;
    }
}
