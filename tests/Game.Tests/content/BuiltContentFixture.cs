using Content.Build;
using Engine;
using Engine.Assets;
using Engine.Bundles;

namespace Game.Tests.content;

/// <summary>
/// The content built once, packed, written to a temporary folder and opened again in a fresh
/// world, as the game will read it.
/// </summary>
public sealed class BuiltContentFixture : IDisposable
{
    public BuiltContentFixture()
    {
        (Set, Scenes) = ContentBuilder.Build(ContentSources.Packaged);
        Plan = Set.Pack();
        Folder = Directory.CreateTempSubdirectory("content-build-");
        ContentOutput.Write(Plan, Folder.FullName);
        Reader = new World();
        Reader.ComponentTypes.AddAssembly(typeof(Game.puzzle.GameCtrl).Assembly);
        Reader.ComponentTypes.AddAssembly(typeof(Content.Puzzle.BoardTemplates).Assembly);
        Reader.ComponentTypes.AddAssembly(typeof(GRELK.AtlasHolder).Assembly);
        var packed = Path.Combine(Folder.FullName, ContentOutput.PackedFolder);
        foreach (var bundle in Plan.Bundles.Keys)
        {
            var file = Reader.Bundles.Open(Path.Combine(packed, ContentPlan.FileNameOf(bundle)))!;
            file.References = Everything;
        }
        Everything.World = Reader;
    }

    public ContentSet Set { get; }

    public IReadOnlyList<ContentBuilder.BuiltScene> Scenes { get; }

    public ContentPlan Plan { get; }

    public DirectoryInfo Folder { get; }

    /// <summary>A world with every written bundle open, its component types those of the game and the content.</summary>
    public World Reader { get; }

    /// <summary>
    /// A fresh world that finds the written content where the game finds its packaged content, with the
    /// component types of the game and the framework, made the framework's world.
    /// </summary>
    public World NewGameWorld(string dataPath, Engine.Platform.DeviceLanguage? language = null)
    {
        var world = new World(new WorldOptions
        {
            Platform = new Engine.Platform.PlatformSettings
            {
                DataPath = dataPath,
                PackagedContentPath = Path.Combine(Folder.FullName, ContentOutput.PackedFolder),
                ApplicationPath = Folder.FullName,
                Language = language,
            },
        });
        world.ComponentTypes.AddAssembly(typeof(Game.puzzle.GameCtrl).Assembly);
        world.ComponentTypes.AddAssembly(typeof(GRELK.AtlasHolder).Assembly);
        GRELK.CoreWorld.Use(world);
        return world;
    }

    /// <summary>Closes every bundle <paramref name="world"/> still holds, dropping what was taken.</summary>
    public static void CloseBundles(World? world)
    {
        if (world is null)
            return;
        foreach (var b in world.Bundles.Opened.ToArray())
            b.Close(dropTaken: true);
    }

    /// <summary>Resolves a key through every open bundle, as a load module resolves dependencies.</summary>
    public AllBundles Everything { get; } = new();

    public sealed class AllBundles : IAssetResolver
    {
        public World? World { get; set; }

        public Asset? Resolve(string key, Type type)
        {
            foreach (var b in World!.Bundles.Opened)
            {
                if (b.Find(key, type) is not null)
                    return b.Take(key, type);
            }
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var b in Reader.Bundles.Opened.ToArray())
            b.Close(dropTaken: true);
        Folder.Delete(recursive: true);
    }
}
