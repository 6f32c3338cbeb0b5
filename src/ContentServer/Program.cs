using System.Runtime.InteropServices;

namespace ContentServer;

/// <summary>Standalone server: <c>ContentServer --root DIR [--urls URL[;URL]]</c>.</summary>
public static class Program
{
    public const string Usage = """
        Usage: ContentServer --root DIR [--urls URL[;URL...]]

          --root DIR     the folder to serve (required)
          --urls URL     addresses to listen on (default http://127.0.0.1:5181)
          --help         show this help and exit

        """;

    public static async Task<int> Main(string[] args)
    {
        string? root = null;
        string? urls = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    Console.Out.Write(Usage);
                    return 0;
                case "--root" when i + 1 < args.Length:
                    root = args[++i];
                    break;
                case "--urls" when i + 1 < args.Length:
                    urls = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"ContentServer: unknown or incomplete option '{args[i]}'. Try --help.");
                    return 2;
            }
        }
        if (root is null)
        {
            Console.Error.WriteLine("ContentServer: --root DIR is required. Try --help.");
            return 2;
        }

        var options = new ContentServerOptions
        {
            Root = root,
            Urls = urls is null
                ? [$"http://127.0.0.1:{ContentServerOptions.DefaultPort}"]
                : urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            Log = Console.Out.WriteLine,
        };
        await using var host = new ContentServerHost(options);
        try
        {
            await host.StartAsync().ConfigureAwait(false);
        }
        catch (ContentServerStartException e)
        {
            Console.Error.WriteLine($"ContentServer: {e.Message}");
            return 1;
        }

        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        return 0;
    }
}
