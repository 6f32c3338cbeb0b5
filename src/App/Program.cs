using Engine;
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;

namespace App;

internal static class Program
{
    private static int Main(string[] args)
    {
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

        var console = new EngineConsole();
        console.AddSink(new TextWriterLogSink(Console.Out));
        var platform = new PlatformSettings { DataPath = options.DataDir };
        var world = new World(new WorldOptions { Console = console, Platform = platform });
        // One log file per run in the data folder (the previous run's kept beside it), for players to send.
        using var logFile = FileLogSink.Open(world.Platform.DataPath, out var logError, () => world.Time.RealTimeSinceStartup);
        if (logFile is not null)
            console.AddSink(logFile);
        else
            console.Warning($"No log file: {logError}");
        var host = new HeadlessHost(world);
        host.Run(options.Frames ?? 1);
        return 0;
    }
}
