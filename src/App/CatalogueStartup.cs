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

        // The framework reads the packed bundles, or with --editor the content build's unpacked output.
        CoreWorld.Use(world);
        GameConst.isEditor = options.Editor;
        world.ComponentTypes.AddAssembly(typeof(GameSceneEntry).Assembly);
        world.ComponentTypes.AddAssembly(typeof(CoreEntry).Assembly);
        var parts = GameSceneEntry.Open(new GameSceneChoices
        {
            CatalogueText = text,
            Seed = options.Seed,
            OwnPicturePath = options.Picture,
            StartInGallery = options.Catalogue,
            Level = options.Play,
        });
        if (parts is not null)
        {
            marks?.Watch("home-ready", () => parts.Home is { IsAlive: true, ActiveInHierarchy: true } || parts.Level.StartNode is { IsAlive: true, ActiveInHierarchy: true });
            marks?.Watch("level-ready", () => parts.Level.newPuzzle is { IsAlive: true, ActiveInHierarchy: true });
        }
        return server;
    }
}
