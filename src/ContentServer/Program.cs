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

        if (string.IsNullOrWhiteSpace(root))
        {
            Console.Error.WriteLine("ContentServer: --root needs a folder. Try --help.");
            return 2;
        }
        string[] addresses = urls is null
            ? [$"http://127.0.0.1:{ContentServerOptions.DefaultPort}"]
            : urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (addresses.Length == 0)
        {
            Console.Error.WriteLine("ContentServer: --urls needs at least one address. Try --help.");
            return 2;
        }
        foreach (var address in addresses)
        {
            if (ListenAddress.Problem(address) is { } problem)
            {
                Console.Error.WriteLine($"ContentServer: --urls: {problem}.");
                return 2;
            }
        }

        var options = new ContentServerOptions { Root = root, Urls = addresses, Log = Console.Out.WriteLine };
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
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException)
        {
            // Whatever else the web server refuses at start is still a one-line message, not a crash.
            Console.Error.WriteLine($"ContentServer: the server could not start: {e.Message}");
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
