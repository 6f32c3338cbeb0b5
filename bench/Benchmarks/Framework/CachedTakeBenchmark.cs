/*
 * Measures taking templates that are already loaded, once through the load module and once through
 * the resource loader. Setup writes a manifest and the bundles to a temporary folder, starts the
 * load module on them and takes each template through both paths, so the benchmarks find warm
 * caches. The world and the loader are reached through global state, so CoreWorld.Use has to come
 * first.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Bundles;
using Engine.Objects;
using Engine.Platform;
using Engine.Templates;
using GRELK;

namespace Benchmarks.Framework;

/// <summary>
/// 500 templates taken again from 10 open bundles of 50 (every one taken once before): the load
/// module's cached path, and the resource loader's template cache in front of it.
/// </summary>
[MemoryDiagnoser]
public class CachedTakeBenchmark
{
    private const int Bundles = 10;
    private const int PerBundle = 50;

    private string _folder = "";
    private string[] _paths = [];
    private LoadModule _module = null!;
    private ResourceLoader _loader = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The closing slash is needed because file names are appended to the folder as plain text.
        _folder = Directory.CreateTempSubdirectory("cached-take-").FullName + "/";
        var world = new World(new WorldOptions { Platform = new PlatformSettings { DataPath = _folder } });
        CoreWorld.Use(world);
        GameConst.isEditor = false;
        // As a player build runs: debug lines off.
        LogMgr.SetLogSwitch(false);
        var manifest = new BundleManifest();
        var paths = new List<string>();
        for (var b = 0; b < Bundles; b++)
        {
            // The bundle name is the template's folder in lower case with ^ for the slashes:
            // UI/Prefabs/Set3/Item7 goes into ui^prefabs^set3.kb.
            var name = $"ui^prefabs^set{b}.kb";
            manifest.Add(name);
            var writer = new BundleWriter();
            for (var t = 0; t < PerBundle; t++)
            {
                var path = $"UI/Prefabs/Set{b}/Item{t}";
                writer.AddTemplate(path, new ObjectTemplate(SceneObject.CreateDetached(world, "Item" + t)));
                paths.Add(path);
            }
            writer.Save(_folder + "Lobby^" + name);
        }
        // The manifest names the bundles and is saved, like them, before Init runs.
        new BundleWriter().AddManifest(manifest).Save(_folder + "Lobby^Lobby");
        var holder = new SceneObject(world, "HotStart");
        _module = holder.AddComponent<LoadModule>();
        _module.Init(null);
        _loader = CoreEntry.gResLoader;
        _paths = [.. paths];
        foreach (var path in _paths)
        {
            // Fills both caches, and stops the run if a template is missing, since a failed take
            // would otherwise be timed as a fast one.
            if (_module.LoadPrefab(path) is null || _loader.Load(path) is null)
                throw new InvalidOperationException("the benchmark content did not load: " + path);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The module is cleared before the folder is deleted, and the global log switch is turned
        // back on.
        _module.Clear();
        LogMgr.SetLogSwitch(true);
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// OperationsPerInvoke divides the time of the loop by 500, so the figure is for one take; the
    /// returned count keeps the results in use.
    /// </summary>
    [Benchmark(Description = "cached take through the load module (per take)", OperationsPerInvoke = Bundles * PerBundle)]
    public int LoadModuleTake()
    {
        var found = 0;
        foreach (var path in _paths)
        {
            if (_module.LoadPrefab(path) is not null)
                found++;
        }
        return found;
    }

    [Benchmark(Description = "cached take through the resource loader (per take)", OperationsPerInvoke = Bundles * PerBundle)]
    public int ResourceLoaderTake()
    {
        var found = 0;
        foreach (var path in _paths)
        {
            if (_loader.Load(path) is not null)
                found++;
        }
        return found;
    }
}
