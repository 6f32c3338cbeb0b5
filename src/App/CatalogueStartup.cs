using Content.Catalogue;
using Engine;

namespace App;

/// <summary>Starts the picture server (or takes the one given) and builds the catalogue game's scene.</summary>
internal static class CatalogueStartup
{
    public static CataloguePictureServer? Build(World world, AppOptions options)
    {
        var folder = CatalogueContent.Folder;
        var server = CataloguePictureServer.StartAsync(options.ContentServer, options.ContentPort, folder, world.Console).GetAwaiter().GetResult();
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
        return server;
    }
}
