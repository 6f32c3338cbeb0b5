using Content.Catalogue;
using Engine;
using Engine.Objects;
using Game;
using Game.catalogue;
using GRELK;

namespace App;

/// <summary>
/// Starts the content server (or takes the one given) and the game: through the boot entry and the
/// hot start, whose start-up code opens the game's scene from the content; with --editor straight
/// from the content build's unpacked output.
/// </summary>
internal static class CatalogueStartup
{
    public const string BootObjectName = "GameBegin";

    public static CataloguePictureServer? Open(World world, AppOptions options, StartupMarks? marks)
    {
        StartupCodeProfile.Start(world.Platform.DataPath, world, () => Parts(world) is not null);
        var folder = CatalogueContent.Folder;
        var server = CataloguePictureServer.StartAsync(options.ContentServer, options.ContentPort, folder, world.Console, options.Releases, world.Platform.Version).GetAwaiter().GetResult();
        if (server is not null && marks is not null)
            server.WebServerStarting += () => marks.Mark("web-server-start");
        server?.AnswerInProcess(world.Web);
        marks?.Mark("server-started");
        var text = CatalogueContent.ReadCatalogueText(world, folder);
        if (server is not null)
            text = server.CatalogueTextFor(text);
        if (options.Offline)
            world.Console.Log("Offline: the device reports no network; the gallery shows cached pictures only.");

        UseWorld(world);
        var choices = new GameSceneChoices
        {
            CatalogueText = text,
            Seed = options.Seed,
            OwnPicturePath = options.Picture,
            StartInGallery = options.Catalogue,
            Level = options.Play,
        };
        marks?.Watch("home-ready", () => Parts(world) is { } parts && (parts.Home is { IsAlive: true, ActiveInHierarchy: true } || parts.Level.StartNode is { IsAlive: true, ActiveInHierarchy: true }));
        marks?.Watch("step-gate-open", () => WinUpdate.isCanOpen);
        marks?.Watch("level-ready", () => Parts(world)?.Level.newPuzzle is { IsAlive: true, ActiveInHierarchy: true });
        if (options.Editor)
        {
            // Development: the unpacked content, no hot start and no code module.
            OpenGameScene(world, choices, editor: true);
            return server;
        }
        // The program makes the first scene (boot entry and hot start) on the frame loop's thread.
        GameSceneEntry.RunChoices = choices;
        // The game's scene is read on a worker as soon as the hot start's manifest says where it lies.
        if (!LoadModule.ReadAheadScenes.Contains(GameSceneEntry.SceneName))
            LoadModule.ReadAheadScenes.Add(GameSceneEntry.SceneName);
        UseContentServers(options, server);
        // Without a release the embedded server's answers to the hot start and the version manager
        // are given in-process: its web server starts only when the gallery asks for a picture.
        // A release's files come from the web server, which the hot start asks first thing after the
        // first frame: started now on its own thread, and its first answer asked for by a warm-up
        // request (which readies the client too), it is ready by then.
        if (server is not null && GameConst.VesionUrl.Length > 0 && server.ServesRelease)
        {
            server.StartNow();
            _ = world.Web.Warm(GameConst.VesionUrl + ServerLayout.VersionFile);
        }
        return server;
    }

    /// <summary>Opens the game's scene in <paramref name="world"/> straight away, without the hot start (editor mode, the benchmarks).</summary>
    public static CatalogueSceneParts? OpenGameScene(World world, GameSceneChoices choices, bool editor)
    {
        // The framework reads the packed bundles, or with --editor the content build's unpacked output.
        UseWorld(world);
        GameConst.isEditor = editor;
        return GameSceneEntry.Open(choices);
    }

    // Named once only: the framework takes the naming thread for the frame loop's.
    private static void UseWorld(World world)
    {
        if (CoreWorld.Current != world)
            CoreWorld.Use(world);
        world.ComponentTypes.AddAssembly(typeof(GameSceneEntry).Assembly);
        world.ComponentTypes.AddAssembly(typeof(CoreEntry).Assembly);
    }

    /// <summary>The first scene: the boot entry and the inactive "CoreRoot" that carries the hot start.</summary>
    public static HotStart BuildBootScene(World world)
    {
        var coreRoot = new SceneObject(world, CoreEntry.CoreRootName);
        coreRoot.SetActive(false);
        var hot = coreRoot.AddComponent<HotStart>();
        var boot = new SceneObject(world, BootObjectName).AddComponent<GameBegin>();
        boot.CoreRoot = coreRoot;
        return hot;
    }

    // The build's addresses name the embedded server on its default port; a run that moves it probes
    // it where it is. A picture server of its own (--content-server) is no content server, and neither
    // is whatever holds the port when the embedded server could not start: the hot start then asks
    // none and starts with what is installed.
    private static void UseContentServers(AppOptions options, CataloguePictureServer? server)
    {
        // A port taken by someone else is not our content server: the hot start asks none then.
        if (options.ContentServer is not null || server is null)
        {
            GameConst.VesionUrl = "";
            return;
        }
        var actual = $"http://127.0.0.1:{options.ContentPort}/";
        GameConst.VesionUrlArr = [.. GameConst.VesionUrlArr.Select(url => url == BuildSettings.EmbeddedServer ? actual : url)];
        GameConst.VesionUrl = GameConst.VesionUrlArr.Count > 0 ? GameConst.VesionUrlArr[0] : "";
    }

    // The scene's parts once the start-up code has opened it.
    private static CatalogueSceneParts? Parts(World world) => world.FindAny<CatalogueSceneParts>(includeInactive: true);
}
