using Content.Catalogue;
using Engine;
using Game;
using GRELK;

namespace App;

/// <summary>Starts the picture server (or takes the one given) and opens the game's scene from the content.</summary>
internal static class CatalogueStartup
{
    public static CataloguePictureServer? Open(World world, AppOptions options, StartupMarks? marks)
    {
        var folder = CatalogueContent.Folder;
        var server = CataloguePictureServer.StartAsync(options.ContentServer, options.ContentPort, folder, world.Console, options.Releases).GetAwaiter().GetResult();
        marks?.Mark("server-started");
        var text = CatalogueContent.ReadCatalogueText(world, folder);
        if (server is not null)
            text = server.CatalogueTextFor(text);
        if (options.Offline)
            world.Console.Log("Offline: the device reports no network; the gallery shows cached pictures only.");

        var parts = OpenGameScene(world, new GameSceneChoices
        {
            CatalogueText = text,
            Seed = options.Seed,
            OwnPicturePath = options.Picture,
            StartInGallery = options.Catalogue,
            Level = options.Play,
        }, options.Editor);
        if (parts is not null)
        {
            marks?.Watch("home-ready", () => parts.Home is { IsAlive: true, ActiveInHierarchy: true } || parts.Level.StartNode is { IsAlive: true, ActiveInHierarchy: true });
            marks?.Watch("level-ready", () => parts.Level.newPuzzle is { IsAlive: true, ActiveInHierarchy: true });
        }
        return server;
    }

    /// <summary>Opens the game's scene in <paramref name="world"/> as the game does (the benchmarks too).</summary>
    public static Game.catalogue.CatalogueSceneParts? OpenGameScene(World world, GameSceneChoices choices, bool editor)
    {
        // The framework reads the packed bundles, or with --editor the content build's unpacked output.
        // Named once only: the framework takes the naming thread for the frame loop's.
        if (CoreWorld.Current != world)
            CoreWorld.Use(world);
        GameConst.isEditor = editor;
        world.ComponentTypes.AddAssembly(typeof(GameSceneEntry).Assembly);
        world.ComponentTypes.AddAssembly(typeof(CoreEntry).Assembly);
        return GameSceneEntry.Open(choices);
    }
}
