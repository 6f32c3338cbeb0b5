using Engine;

namespace Content.Catalogue;

/// <summary>The packaged catalogue text the catalogue scene is built from.</summary>
public static class CatalogueContent
{
    public const string CatalogueFileName = "catalogue.txt";

    /// <summary>The packaged content folder next to the program.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The packaged catalogue text, or "" with a log line when it is missing.</summary>
    public static string ReadCatalogueText(World world, string? folder = null)
    {
        var path = Path.Combine(folder ?? Folder, CatalogueFileName);
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Console.Error($"The catalogue text '{path}' could not be read ({e.Message}); the gallery stays empty.");
            return "";
        }
    }
}
