using Content.Catalogue;
using Content.Puzzle;
using Engine;
using Engine.Logging;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;

namespace Content.Build;

/// <summary>
/// Runs the game's builders once, each in a world of its own, and gathers what they made as data:
/// the level scene, the catalogue scene (home screen, level list, gallery and play screens), the
/// board templates they use with every mesh, material, picture, sprite and sound they reach, the
/// sprite atlases, the interface font and the catalogue text.
/// </summary>
public static class ContentBuilder
{
    /// <summary>The seed of the builders' random sources, so that every build writes the same bytes.</summary>
    public const int Seed = 1;

    /// <summary>The name of the inactive root that holds objects the scene code keeps outside the scene (the level list's item).</summary>
    public const string OriginalsRoot = "Originals";

    public static string FontKey => ContentKeys.FontsFolder + "/wqy-microhei";

    public static string CatalogueTextKey => Game.GameSceneEntry.CatalogueTextKey;

    /// <summary>The scenes the game loads, by key, with the roots that were written.</summary>
    public sealed record BuiltScene(string Key, World World, IReadOnlyList<SceneObject> Roots);

    /// <summary>Builds everything and adds it to a new content set.</summary>
    public static (ContentSet Set, IReadOnlyList<BuiltScene> Scenes) Build(ContentSources sources, EngineConsole? console = null)
    {
        var set = new ContentSet();
        var scenes = new List<BuiltScene>
        {
            BuildScene(ContentKeys.LevelScene, console, world => LevelSceneBuilder.Build(world, sources.Pictures, new Random(Seed))),
            BuildScene(ContentKeys.CatalogueScene, console, world => CatalogueScreens.Build(world, new CatalogueSceneOptions
            {
                CatalogueText = File.Exists(sources.CatalogueText) ? File.ReadAllText(sources.CatalogueText) : "",
                PicturesFolder = sources.Pictures,
                Random = new Random(Seed),
            })),
        };
        foreach (var scene in scenes)
        {
            UsePictureFiles(set, scene.Roots, sources);
            set.AddReached(scene.Roots);
            set.AddScene(scene.Key, scene.Roots);
        }
        AddAtlases(set, scenes);
        AddTemplates(set, console, Panels.PanelTemplates.Build);
        Startup.StartupTemplates.AddTo(set, console);
        var fontFile = Path.Combine(sources.Fonts, "wqy-microhei.ttf");
        var font = FontFace.FromFile(fontFile, out var error);
        if (error is not null)
            throw new ContentBuildException($"The interface font cannot be read: {error}");
        set.AddAsset(FontKey, font);
        if (File.Exists(sources.CatalogueText))
            set.AddText(CatalogueTextKey, File.ReadAllText(sources.CatalogueText));
        return (set, scenes);
    }

    /// <summary>The atlas of the built-in pictures' sprites and the atlas of every other sprite, as "UI/Atlas/" templates with an <see cref="GRELK.AtlasHolder"/>.</summary>
    public static string PicturesAtlasKey => AtlasFolder + "/Pictures";

    public static string CommonAtlasKey => AtlasFolder + "/Common";

    private const string AtlasFolder = "UI/Atlas";

    private static void AddAtlases(ContentSet set, IReadOnlyList<BuiltScene> scenes)
    {
        var sprites = scenes.SelectMany(s => Engine.Templates.TemplateReferences.Of(s.Roots).Assets.OfType<Sprite>())
            .GroupBy(s => s.Key, StringComparer.Ordinal).Select(g => g.First()).OrderBy(s => s.Key, StringComparer.Ordinal).ToList();
        var world = new World();
        foreach (var (key, members) in new[]
        {
            (PicturesAtlasKey, sprites.Where(s => s.Key!.StartsWith(ContentKeys.PicturesFolder + "/", StringComparison.Ordinal)).ToList()),
            (CommonAtlasKey, sprites.Where(s => !s.Key!.StartsWith(ContentKeys.PicturesFolder + "/", StringComparison.Ordinal)).ToList()),
        })
        {
            var root = SceneObject.CreateDetached(world, key[(key.LastIndexOf('/') + 1)..]);
            root.AddComponent<GRELK.AtlasHolder>().Sprites = [.. members];
            set.AddAsset(key, new Engine.Templates.ObjectTemplate(root));
        }
    }

    /// <summary>Templates loaded by path (not reached from a scene), made in a world of their own and stored under their keys.</summary>
    private static void AddTemplates(ContentSet set, EngineConsole? console, Func<World, IReadOnlyList<(string Key, Engine.Templates.ObjectTemplate Template)>> build)
    {
        var world = new World(new WorldOptions { Console = console });
        foreach (var (key, template) in build(world))
        {
            set.AddReached([template.Root]);
            set.AddAsset(key, template);
        }
    }

    private static BuiltScene BuildScene(string key, EngineConsole? console, Action<World> build)
    {
        var world = new World(new WorldOptions { Console = console });
        build(world);
        var roots = world.Scenes.ActiveScene.Roots.ToList();
        // Objects the scene code keeps outside the scene (an item to copy) go under one inactive root,
        // so the scene's text carries them.
        var outside = Engine.Templates.TemplateReferences.Of(roots).Outside.OfType<SceneObject>().Where(o => o.Scene is null && o.Transform.Parent is null).ToList();
        if (outside.Count > 0)
        {
            var holder = SceneObject.CreateDetached(world, OriginalsRoot);
            holder.SetActive(false);
            foreach (var original in outside)
                original.Transform.SetParent(holder.Transform, keepWorld: false);
            roots.Add(holder);
        }
        return new BuiltScene(key, world, roots);
    }

    // The built-in photographs keep their JPG bytes rather than being encoded again.
    private static void UsePictureFiles(ContentSet set, IReadOnlyList<SceneObject> roots, ContentSources sources)
    {
        foreach (var texture in Engine.Templates.TemplateReferences.Of(roots).Assets.OfType<Texture>())
        {
            if (texture.Key is not { } key || !key.StartsWith(PuzzlePictures.FolderName + "/", StringComparison.Ordinal))
                continue;
            var file = Path.Combine(sources.Pictures, key[(PuzzlePictures.FolderName.Length + 1)..]);
            if (!File.Exists(file))
                continue;
            set.UseSource(texture, File.ReadAllBytes(file));
            texture.Key = ContentKeys.PicturesFolder + "/" + ContentKeys.Clean(texture.Name);
        }
    }

    /// <summary>Builds, packs and writes the content below <paramref name="outputFolder"/>; returns the plan written.</summary>
    /// <remarks>
    /// With <paramref name="startup"/> the packaged content also carries the start-up module
    /// (scrambled and signed) and the hand-over template made from it; "files.txt" lists every
    /// packaged file either way. With <paramref name="game"/> it carries the game's main code module
    /// (scrambled and signed) and the metadata of the three system libraries.
    /// </remarks>
    public static ContentPlan Run(ContentSources sources, string outputFolder, EngineConsole? console = null, PackagedStartup.Module? startup = null,
        PackagedGameCode.Module? game = null)
    {
        var (set, _) = Build(sources, console);
        if (startup is not null)
            PackagedStartup.AddHandOver(set, startup.AssemblyFile);
        var plan = set.Pack();
        ContentOutput.Write(plan, outputFolder);
        var packed = Path.Combine(outputFolder, ContentOutput.PackedFolder);
        if (startup is not null)
            PackagedStartup.WriteModule(packed, startup, GRELK.BuildSettings.Current.EncryptKey);
        if (game is not null)
            PackagedGameCode.Write(packed, game, GRELK.BuildSettings.Current.EncryptKey);
        PackagedStartup.WriteManifest(packed);
        return plan;
    }
}
