using Content.Puzzle;
using Engine;
using Engine.Audio;
using Engine.Templates;

namespace Content.Catalogue;

/// <summary>The packaged content the catalogue scene is built from: the catalogue text, the five boards and the sounds.</summary>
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

    public static ObjectTemplate[] Boards(World world) => BoardTemplates.BuildAll(world);

    public static Dictionary<string, AudioClip> Sounds(World world)
    {
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var name in PuzzleSounds.Names)
        {
            if (AudioClip.FromBytes(name, PuzzleSounds.Make(name), out var error) is { } clip)
                clips[name] = clip;
            else
                world.Console.Warning($"Sound '{name}' could not be made: {error}");
        }
        return clips;
    }
}
