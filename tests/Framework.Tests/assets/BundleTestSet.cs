using Engine;
using Engine.Bundles;
using Engine.Logging;
using Engine.Objects;
using Engine.Platform;
using Engine.Templates;
using Framework.Tests.core;
using GRELK;

namespace Framework.Tests.assets;

/// <summary>
/// A content set written into a temporary data folder with the engine's bundle writer: bundles
/// by name with their dependencies, the manifest bundle "Lobby^Lobby", and a world on the manual
/// clock whose background bundle work completes at the start of the next frame.
/// </summary>
internal sealed class BundleTestSet : IDisposable
{
    private readonly BundleManifest _manifest = new();
    private readonly bool _editorBefore;
    private bool _manifestWritten;

    /// <param name="openAddress">answers the platform's requests to open an address (none leaves them to the system).</param>
    /// <param name="work">runs the world's background work (none: the thread pool).</param>
    public BundleTestSet(Func<Uri, bool>? openAddress = null, Engine.Work.IWorkRunner? work = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "bundles-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data") + "/";
        PackagedDir = Path.Combine(Root, "StreamingAssets");
        EditorDir = Path.Combine(Root, "editor");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(PackagedDir);
        Core = new CoreTestWorld(new WorldOptions
        {
            Platform = new PlatformSettings { DataPath = DataDir, PackagedContentPath = PackagedDir, ApplicationPath = Root, OpenAddressHandler = openAddress },
            Work = work,
        });
        World.Bundles.FinishWorkEachFrame = true;
        _editorBefore = GameConst.isEditor;
        GameConst.isEditor = false;
        FileHelper.HotStartSubPacks = static () => null;
    }

    public string Root { get; }

    public string DataDir { get; }

    public string PackagedDir { get; }

    public string EditorDir { get; }

    public CoreTestWorld Core { get; }

    public World World => Core.World;

    public LoadModule? Module { get; private set; }

    public LoadedBundleCtrl Cache => LoadedBundleCtrl.Instance;

    /// <summary>A detached template named <paramref name="name"/> with one child.</summary>
    public ObjectTemplate Template(string name)
    {
        var root = SceneObject.CreateDetached(World, name);
        var child = SceneObject.CreateDetached(World, name + "-part");
        child.Transform.SetParent(root.Transform, keepWorld: false);
        return new ObjectTemplate(root);
    }

    /// <summary>Lists the bundle in the main manifest and writes its file "Lobby^" + name (templates by asset path).</summary>
    public string AddBundle(string name, string[]? dependencies = null, string[]? templates = null, Action<BundleWriter>? fill = null, bool packaged = false)
    {
        _manifest.Add(name, dependencies);
        var writer = new BundleWriter();
        foreach (var path in templates ?? [])
            writer.AddTemplate(path, Template(path[(path.LastIndexOf('/') + 1)..]));
        fill?.Invoke(writer);
        var file = Path.Combine(packaged ? PackagedDir : DataDir, AppConst.UIBundName + "^" + name);
        writer.Save(file);
        return file;
    }

    /// <summary>A completion that only holds the request's reference.</summary>
    public static void Hold(object? data)
    {
    }

    /// <summary>Lists a bundle in the manifest without writing its file (it fails to open).</summary>
    public void AddMissing(string name, string[]? dependencies = null) => _manifest.Add(name, dependencies);

    public void WriteManifest()
    {
        new BundleWriter().AddManifest(_manifest).Save(Path.Combine(DataDir, AppConst.UIBundName + "^" + AppConst.UIBundName));
        _manifestWritten = true;
    }

    /// <summary>Writes the manifest (unless done), adds the load module on a root object and initialises it.</summary>
    public LoadModule Start(bool init = true)
    {
        if (!_manifestWritten)
            WriteManifest();
        var holder = new SceneObject(World, "HotStart");
        // As the hot start's object is: scene loads leave it alone.
        World.Scenes.KeepAcrossScenes(holder);
        Module = holder.AddComponent<LoadModule>();
        if (init)
            Module.Init(null);
        return Module;
    }

    /// <summary>Frames of no time at all: background work completes, clocks stay put.</summary>
    public void Frames(int count = 1) => World.Step(count, 0f);

    /// <summary>
    /// Frames of no time until <paramref name="done"/> holds, for work that finishes off the main
    /// thread (web requests); the clock does not move, so nothing timed can fire meanwhile.
    /// </summary>
    public void FramesUntil(Func<bool> done, int limit = 200_000)
    {
        for (var i = 0; i < limit && !done(); i++)
            World.Step(0f);
        Assert.True(done(), "the condition did not come true within the frame limit");
    }

    /// <summary>Frames of one second each.</summary>
    public void Seconds(int count) => World.Step(count, 1f);

    /// <summary>Error lines without the bundle lookup's trace lines (which go to the error log too).</summary>
    public List<string> Errors => Core.Texts(LogCategory.Error).Where(e => !e.StartsWith("[DEBUG]", StringComparison.Ordinal)).ToList();

    public List<string> Warnings => Core.Texts(LogCategory.Warning);

    public List<string> Logs => Core.Texts(LogCategory.Log);

    public int Count(string bundle) => Cache.GetLoadedBundle(bundle)?.ReferencedCount ?? -999;

    public void Dispose()
    {
        foreach (var bundle in World.Bundles.Opened.ToArray())
            bundle.Close(dropTaken: true);
        GameConst.isEditor = _editorBefore;
        FileHelper.HotStartSubPacks = static () => null;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
