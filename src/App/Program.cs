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
        var host = new HeadlessHost(new World(new WorldOptions { Console = console, Platform = platform }));
        host.Run(options.Frames ?? 1);
        return 0;
    }
}
