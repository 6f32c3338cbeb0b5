using BenchmarkDotNet.Attributes;
using Content.Build;
using Content.Catalogue;
using Content.Puzzle;
using Engine;
using Engine.Objects;
using Engine.Platform;
using GRELK;

namespace Benchmarks.Framework;

/// <summary>
/// A cold start of the level scene and of the catalogue scene in a fresh world: read from the
/// content build's bundles through the load module, against building them in code.
/// </summary>
[MemoryDiagnoser]
public class SceneColdLoadBenchmark
{
    private string _output = "";
    private string _data = "";
    private ContentSources _sources = ContentSources.Packaged;

    [GlobalSetup]
    public void Setup()
    {
        LogMgr.SetLogSwitch(false);
        _output = Directory.CreateTempSubdirectory("cold-load-").FullName;
        _data = Path.Combine(_output, "data");
        Directory.CreateDirectory(_data);
        ContentBuilder.Run(_sources, _output);
        foreach (var scene in new[] { ContentKeys.LevelScene, ContentKeys.CatalogueScene })
        {
            if (FromBundles(scene) == 0)
                throw new InvalidOperationException("the scene did not load from the bundles: " + scene);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LogMgr.SetLogSwitch(true);
        Directory.Delete(_output, recursive: true);
    }

    /// <summary>A fresh world with a load module reads the scene from the bundles; the number of root objects it holds.</summary>
    private int FromBundles(string scene)
    {
        var world = new World(new WorldOptions { Platform = new PlatformSettings { DataPath = _data, PackagedContentPath = Path.Combine(_output, ContentOutput.PackedFolder) } });
        world.ComponentTypes.AddAssembly(typeof(global::Game.puzzle.GameCtrl).Assembly);
        world.ComponentTypes.AddAssembly(typeof(AtlasHolder).Assembly);
        CoreWorld.Use(world);
        GameConst.isEditor = false;
        var holder = new SceneObject(world, "HotStart");
        world.Scenes.KeepAcrossScenes(holder);
        var module = holder.AddComponent<LoadModule>();
        module.Init(null);
        var entered = false;
        module.LoadScene(scene, d => entered = d is true, false, true);
        var roots = entered ? world.Scenes.ActiveScene.Roots.Count : 0;
        // The module's Clear() forces a garbage collection, which is no part of a load.
        foreach (var bundle in world.Bundles.Opened.ToArray())
            bundle.Close(dropTaken: true);
        return roots;
    }

    [Benchmark(Description = "level scene from bundles")]
    public int LevelFromBundles() => FromBundles(ContentKeys.LevelScene);

    [Benchmark(Description = "level scene built in code")]
    public int LevelInCode()
    {
        var world = new World();
        LevelSceneBuilder.Build(world, _sources.Pictures, new Random(ContentBuilder.Seed));
        return world.Scenes.ActiveScene.Roots.Count;
    }

    [Benchmark(Description = "catalogue scene from bundles")]
    public int CatalogueFromBundles() => FromBundles(ContentKeys.CatalogueScene);

    [Benchmark(Description = "catalogue scene built in code")]
    public int CatalogueInCode()
    {
        var world = new World();
        CatalogueScreens.Build(world, new CatalogueSceneOptions
        {
            CatalogueText = File.Exists(_sources.CatalogueText) ? File.ReadAllText(_sources.CatalogueText) : "",
            PicturesFolder = _sources.Pictures,
            Random = new Random(ContentBuilder.Seed),
        });
        return world.Scenes.ActiveScene.Roots.Count;
    }
}
