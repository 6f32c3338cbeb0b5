using Content.Build;
using Engine.Logging;
using GRELK;

namespace ContentBuild;

/// <summary>
/// Writes the game's content as data: "ContentBuild --out DIR [--content DIR]" puts the bundle files
/// and the manifest bundle in DIR/StreamingAssets and the unpacked assets in DIR/Assets/ResData;
/// --module adds the start-up module and --game-module the game's main code module with the system
/// libraries' metadata, both scrambled and signed with the key of --signing-settings.
/// Exit code 1 (with the reason) when the content cannot be packed.
/// </summary>
internal static class Program
{
    private const string Usage = "Usage: ContentBuild --out DIR [--content DIR] [--module KEY=ASSEMBLY] [--game-module ASSEMBLY] [--signing-settings FILE]";

    private static int Main(string[] args)
    {
        string? output = null;
        string? module = null;
        string? signingSettings = null;
        string? gameModule = null;
        var sources = ContentSources.Packaged;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "--content" when i + 1 < args.Length:
                    sources = new ContentSources(args[++i]);
                    break;
                case "--module" when i + 1 < args.Length:
                    module = args[++i];
                    break;
                case "--game-module" when i + 1 < args.Length:
                    gameModule = args[++i];
                    break;
                case "--signing-settings" when i + 1 < args.Length:
                    signingSettings = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"content build: unknown argument '{args[i]}'. {Usage}");
                    return 2;
            }
        }
        if (output is null)
        {
            Console.Error.WriteLine($"content build: no --out folder given. {Usage}");
            return 2;
        }
        PackagedStartup.Module? startup = null;
        PackagedGameCode.Module? game = null;
        if (module is not null || gameModule is not null)
        {
            var split = module?.IndexOf('=', StringComparison.Ordinal) ?? 1;
            if (split <= 0 || signingSettings is null)
            {
                Console.Error.WriteLine($"content build: --module needs KEY=FILE, and --module and --game-module need --signing-settings FILE. {Usage}");
                return 2;
            }
            try
            {
                var signingKey = Content.Release.PublishSettings.Load(signingSettings).CodeSigningPrivateKey;
                if (module is not null)
                    startup = new PackagedStartup.Module(module[..split], module[(split + 1)..], signingKey);
                if (gameModule is not null)
                    game = new PackagedGameCode.Module(gameModule, signingKey);
            }
            catch (Content.Release.ReleaseException e)
            {
                Console.Error.WriteLine("content build failed: " + e.Message);
                return 1;
            }
        }
        // The naming rules trace every name they make; a build of a thousand assets needs none of that.
        LogMgr.SetLogSwitch(false);
        var console = new EngineConsole { CaptureStackTraces = false };
        var problems = new List<string>();
        console.MessageReceived += m =>
        {
            if (m.Category is LogCategory.Error or LogCategory.Exception)
                problems.Add(m.Text);
        };
        try
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var plan = ContentBuilder.Run(sources, output, console, startup, game);
            if (problems.Count > 0)
            {
                Console.Error.WriteLine("content build: the builders reported errors:\n  " + string.Join("\n  ", problems));
                return 1;
            }
            Console.Out.WriteLine($"content build: {plan.Bundles.Count} bundles, {plan.Bundles.Values.Sum(b => b.Count)} assets in {Path.Combine(output, ContentOutput.PackedFolder)} ({watch.ElapsedMilliseconds} ms)");
            return 0;
        }
        catch (ContentBuildException e)
        {
            Console.Error.WriteLine("content build failed: " + e.Message);
            return 1;
        }
    }
}
