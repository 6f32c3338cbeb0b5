using Content.Catalogue;
using Engine;

namespace App;

/// <summary>Starts the picture server (or takes the one given) and builds the catalogue game's scene.</summary>
internal static class CatalogueStartup
{
    public static CataloguePictureServer? Build(World world, AppOptions options, StartupMarks? marks)
    {
        var folder = CatalogueContent.Folder;
        var server = CataloguePictureServer.StartAsync(options.ContentServer, options.ContentPort, folder, world.Console, options.Releases).GetAwaiter().GetResult();
        marks?.Mark("server-started");
        var text = CatalogueContent.ReadCatalogueText(world, folder);
        if (server is not null)
            text = server.CatalogueTextFor(text);
        if (options.Offline)
            world.Console.Log("Offline: the device reports no network; the gallery shows cached pictures only.");
        var parts = CatalogueScreens.Build(world, new CatalogueSceneOptions
        {
            CatalogueText = text,
            Random = options.Seed is { } seed ? new Random(seed) : null,
        });
        parts.OwnPicturePath = options.Picture;
        if (options.Catalogue)
            parts.OpenGallery();
        else
            parts.OpenHome();
        if (options.Play is { } level)
            OpenLevelOnFirstFrame(world, parts, level);
        marks?.Watch("home-ready", () => parts.Home is { IsAlive: true, ActiveInHierarchy: true } || parts.Level.StartNode is { IsAlive: true, ActiveInHierarchy: true });
        marks?.Watch("level-ready", () => parts.Level.newPuzzle is { IsAlive: true, ActiveInHierarchy: true });
        return server;
    }

    // The level controller wires its buttons on its first frame, so the level opens once that has run.
    private static void OpenLevelOnFirstFrame(World world, CatalogueSceneParts parts, int level)
    {
        void Open()
        {
            world.InputStage -= Open;
            parts.Home?.SetActive(false);
            parts.Level.StartNode?.SetActive(false);
            parts.Level.gotoLevel(level);
        }
        world.InputStage += Open;
    }
}
