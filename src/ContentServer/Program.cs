/*
 * Turns the command line into either a publish run or a running server, and the outcome into an
 * exit code. A leading "publish" hands the remaining words to PublishCommand; otherwise the
 * options are parsed, the folder to serve is settled and each address is checked by ListenAddress,
 * all before a ContentServerHost is made. Main then waits for SIGINT or SIGTERM, and returning
 * from it disposes the host. It returns 0 for help or a stop by signal, 1 when no release is found
 * or the start fails, and 2 for a bad command line.
 */
using System.Runtime.InteropServices;

namespace ContentServer;

/// <summary>
/// Standalone server: <c>ContentServer --root DIR [--urls URL[;URL]]</c>, or <c>--releases DIR</c> to
/// serve the newest release there; <c>ContentServer publish …</c> makes a release (<see cref="PublishCommand"/>).
/// </summary>
public static class Program
{
    public const string Usage = """
        Usage: ContentServer --root DIR [--urls URL[;URL...]]
               ContentServer --releases DIR [--urls URL[;URL...]]
               ContentServer publish --from DIR --releases DIR [options]   (see publish --help)

          --root DIR      the folder to serve
          --releases DIR  serve the newest release folder in DIR (made by publish)
          --urls URL      addresses to listen on (default http://127.0.0.1:5181)
          --help          show this help and exit

        """;

    public static async Task<int> Main(string[] args)
    {
        // Only the first word selects publishing; "publish" further on is taken as an option's
        // value or refused as unknown.
        if (args.Length > 0 && args[0] == "publish")
            return PublishCommand.Run(args[1..], Console.Out, Console.Error);
        string? root = null;
        string? releases = null;
        string? urls = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    Console.Out.Write(Usage);
                    return 0;
                // The guard keeps args[++i] in range: a trailing "--root" fails it and falls to
                // the default case as incomplete. The value is taken unexamined, so "--root
                // --urls" names a folder "--urls", and a repeated option replaces the earlier
                // value.
                case "--root" when i + 1 < args.Length:
                    root = args[++i];
                    break;
                case "--releases" when i + 1 < args.Length:
                    releases = args[++i];
                    break;
                case "--urls" when i + 1 < args.Length:
                    urls = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"ContentServer: unknown or incomplete option '{args[i]}'. Try --help.");
                    return 2;
            }
        }
        if (releases is not null)
        {
            if (root is not null)
            {
                Console.Error.WriteLine("ContentServer: give either --root or --releases, not both. Try --help.");
                return 2;
            }
            if (Content.Release.ReleaseFolders.Newest(releases) is not { } newest)
            {
                Console.Error.WriteLine($"ContentServer: '{releases}' holds no release; make one with publish. Try --help.");
                return 1;
            }
            // The newest release is looked up once, and from here on its folder is treated just
            // like a --root given by hand.
            root = newest.Folder;
        }
        if (root is null)
        {
            Console.Error.WriteLine("ContentServer: --root DIR or --releases DIR is required. Try --help.");
            return 2;
        }

        // Null is ruled out above, so this catches a blank value such as --root "".
        if (string.IsNullOrWhiteSpace(root))
        {
            Console.Error.WriteLine("ContentServer: --root needs a folder. Try --help.");
            return 2;
        }
        // Entries are trimmed before empty ones are dropped, so "a; ;b" gives two addresses and
        // ";" gives none, which the next check refuses.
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
            // Cancelling the signal's default action keeps the process alive, so that Main can
            // return by itself and the host is disposed.
            context.Cancel = true;
            stop.Cancel();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        try
        {
            // The delay has no end of its own; only Stop ends it, by an exception that here means
            // a normal exit.
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        return 0;
    }
}
