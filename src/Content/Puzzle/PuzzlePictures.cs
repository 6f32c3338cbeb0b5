using Engine.Logging;
using Engine.Rendering;

namespace Content.Puzzle;

/// <summary>The built-in photographs, read from the content folder in file-name order.</summary>
public static class PuzzlePictures
{
    public const string FolderName = "pictures";

    /// <summary>The content folder next to the program (copied there by the build).</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", FolderName);

    /// <summary>Every JPG and PNG of <paramref name="folder"/>; each decoded when first needed; a file that is not a picture is logged and skipped.</summary>
    public static List<Texture> Load(string folder, EngineConsole console, int max = int.MaxValue)
    {
        var textures = new List<Texture>();
        if (!Directory.Exists(folder))
        {
            console.Error($"Puzzle pictures: the folder '{folder}' does not exist.");
            return textures;
        }
        var files = Directory.GetFiles(folder)
            .Where(f => f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (textures.Count >= max)
                break;
            // Only the header is read now: a picture is decoded when first shown.
            var (texture, error) = Texture.DecodeLater(File.ReadAllBytes(file));
            if (texture is null)
            {
                console.Error($"Puzzle pictures: '{file}' is not a picture ({error}); skipped.");
                continue;
            }
            texture.Name = Path.GetFileNameWithoutExtension(file);
            texture.Key = "pictures/" + Path.GetFileName(file);
            textures.Add(texture);
        }
        return textures;
    }
}
