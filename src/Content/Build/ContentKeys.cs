using Engine.Assets;
using Engine.Audio;
using Engine.Rendering;
using Engine.Templates;
using Engine.UI;
using Game.puzzle;

namespace Content.Build;

/// <summary>
/// The asset paths the content build gives assets that have none, chosen so the bundle-name rules
/// group them sensibly: board templates in one bundle, each board's meshes in one, materials in the
/// materials big bundle, the puzzle sounds in one, fonts in one, each picture on its own.
/// </summary>
public static class ContentKeys
{
    public const string BoardsFolder = "UI/Prefabs/Boards";
    public const string TemplatesFolder = "UI/Prefabs/Common";
    public const string MeshesFolder = "UI/Prefabs/Meshes";
    public const string MaterialsFolder = "UI/Materials";
    public const string TexturesFolder = "Textures";
    public const string PicturesFolder = "Textures/Pictures";
    public const string SoundsFolder = "Sound/Puzzle";
    public const string FontsFolder = "UI/Font";
    public const string DataFolder = "Data/Content";
    public const string ScenesFolder = "Scenes";

    /// <summary>The fragment the load module registers as a big bundle; the build must name bundles the same way.</summary>
    public const string MaterialsBigBundle = "UI/Materials";

    public static string LevelScene => ScenesFolder + "/Level";

    public static string CatalogueScene => Game.GameSceneEntry.SceneName;

    /// <summary>A key for <paramref name="asset"/>; <paramref name="template"/> is the board template whose tree reaches it, if any.</summary>
    public static string For(Asset asset, ObjectTemplate? template) => asset switch
    {
        ObjectTemplate t => (t.Root.Tag == PuzzleNames.BoardTag ? BoardsFolder : TemplatesFolder) + "/" + Clean(t.Root.Name),
        Mesh m => (template is not null ? BoardsFolder + "/" + Clean(template.Root.Name) : MeshesFolder) + "/" + Clean(m.Name),
        Material m => MaterialsFolder + "/" + Clean(m.Name),
        Texture t => TexturesFolder + "/" + Clean(t.Name),
        Sprite s => s.Texture.Key ?? TexturesFolder + "/" + Clean(s.Name),
        AudioClip c => SoundsFolder + "/" + Clean(c.Name),
        FontFace f => FontsFolder + "/" + Clean(f.Name),
        _ => DataFolder + "/" + Clean(asset.Name),
    };

    /// <summary>A name usable as one path segment: no separators, never empty.</summary>
    public static string Clean(string name)
    {
        var clean = new string([.. name.Select(c => c is '/' or '\\' or '^' or ':' or '*' or '?' or '"' or '<' or '>' or '|' || char.IsControl(c) ? '_' : c)]).Trim();
        return clean.Length == 0 ? "unnamed" : clean;
    }
}
