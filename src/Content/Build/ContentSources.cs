namespace Content.Build;

/// <summary>Where the content build finds its source assets: pictures, the catalogue text, fonts.</summary>
public sealed record ContentSources(string Folder)
{
    /// <summary>The sources copied next to the program by the build.</summary>
    public static ContentSources Packaged => new(Path.Combine(AppContext.BaseDirectory, "content"));

    public string Pictures => Path.Combine(Folder, Puzzle.PuzzlePictures.FolderName);

    public string CatalogueText => Path.Combine(Folder, Catalogue.CatalogueContent.CatalogueFileName);

    public string Fonts => Path.Combine(Folder, "fonts");
}
