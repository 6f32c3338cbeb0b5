using Engine.Objects;

namespace Engine.Scenes;

/// <summary>
/// Loads and unloads scenes by name. A scene is either registered as a builder that fills it with
/// objects (scene code, or a reader of a scene's text form) or held by an open bundle file.
/// Loading a scene on its own destroys every object of the loaded scenes except those kept across
/// scene changes.
/// </summary>
public sealed class SceneManager
{
    public const string KeptSceneName = "KeptAcrossScenes";

    private readonly World _world;
    private readonly Dictionary<string, Action<World, Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = [];
    private readonly List<SceneLoadOperation> _pending = [];
    private readonly Dictionary<string, SceneReadAhead> _readAhead = new(StringComparer.Ordinal);
    private int _nextHandle = 1;

    internal SceneManager(World world)
    {
        _world = world;
        KeptScene = new Scene(KeptSceneName, 0);
        ActiveScene = CreateScene("Untitled");
    }

    /// <summary>The scene new root objects go into.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept across scene changes.</summary>
    public Scene KeptScene { get; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public event Action<Scene>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public void Register(string name, Action<World, Scene> builder) => _builders[name] = builder;

    /// <summary>Registers a scene given in its text form; it is read anew at each load.</summary>
    public void RegisterText(string name, string json, Assets.IAssetResolver? assets = null) =>
        Register(name, (world, _) =>
        {
            foreach (var root in Templates.TemplateText.ReadScene(world, json, assets))
                world.Place(root);
        });

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Whether a scene of this name can be loaded now: registered, or held by an open bundle.</summary>
    public bool CanLoad(string name) => _builders.ContainsKey(name) || _world.Bundles.HoldsScene(name);

    public Scene? GetLoaded(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Loads a registered scene, or one held by an open bundle, now. Without <paramref name="additive"/> the other scenes are unloaded first.</summary>
    public Scene? Load(string name, bool additive = false)
    {
        if (_builders.ContainsKey(name))
            return Activate(name, additive, null);
        if (ReadFromBundles(name) is { } roots)
            return Activate(name, additive, roots);
        _world.Console.Error($"Scene '{name}' cannot be loaded: no scene of that name is known.");
        return null;
    }

    /// <summary>
    /// Loads the scene at the start of the next frame. A scene from a bundle is read then; with
    /// <see cref="SceneLoadOperation.ActivationAllowed"/> cleared it waits, read, at progress 0.9
    /// until activation is allowed, and is put in place at the start of the frame after that.
    /// </summary>
    public SceneLoadOperation LoadAsync(string name, bool additive = false)
    {
        var op = new SceneLoadOperation(name, additive);
        _pending.Add(op);
        return op;
    }

    /// <summary>
    /// Starts reading the scene <paramref name="name"/> on the world's work runner from the bundle
    /// file at <paramref name="bundleLocation"/> (a path or a file address), before that bundle is
    /// open: when the scene is later loaded from an open bundle holding the same text, its trees
    /// are taken from this read and only its assets are taken then. A read of that name already
    /// started is kept. Whatever the read finds, the load behaves as without it.
    /// </summary>
    public void ReadAhead(string name, string bundleLocation)
    {
        if (_readAhead.ContainsKey(name))
            return;
        var file = _world.Bundles.FileOf(bundleLocation);
        if (file.Length == 0)
            return;
        var ahead = new SceneReadAhead(_world, name, file);
        _readAhead[name] = ahead;
        _world.Work.Run(() =>
        {
            ahead.Run();
            return true;
        });
    }

    /// <summary>How many scene loads took their trees from a read ahead; for tests and benchmarks.</summary>
    public int LoadsReadAhead { get; private set; }

    /// <summary>True while a read ahead of <paramref name="name"/> waits for its load.</summary>
    public bool IsReadAhead(string name) => _readAhead.ContainsKey(name);

    public bool Unload(string name)
    {
        var scene = GetLoaded(name);
        if (scene is null)
            return false;
        UnloadNow(scene);
        if (ActiveScene == scene)
            ActiveScene = _loaded.Count > 0 ? _loaded[^1] : CreateScene("Untitled");
        return true;
    }

    public void SetActive(Scene scene)
    {
        if (scene.IsLoaded)
            ActiveScene = scene;
    }

    /// <summary>Moves a root object into the kept scene so scene changes leave it alone.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.RootScene == KeptScene)
            return;
        root.RootScene?.RemoveRoot(root);
        root.RootScene = KeptScene;
        KeptScene.AddRoot(root);
    }

    internal void RunPendingLoads()
    {
        if (_pending.Count == 0)
            return;
        foreach (var op in _pending.ToArray())
        {
            if (!op.Prepared)
                Prepare(op);
            if (!op.ActivationAllowed && op.Known)
                continue;
            _pending.Remove(op);
            if (!op.Known)
            {
                _world.Console.Error($"Scene '{op.SceneName}' cannot be loaded: no scene of that name is known.");
                op.Complete(null);
            }
            else
                op.Complete(Activate(op.SceneName, op.Additive, op.PreparedRoots));
        }
    }

    private void Prepare(SceneLoadOperation op)
    {
        op.Prepared = true;
        if (_builders.ContainsKey(op.SceneName))
            op.Known = true;
        else if (ReadFromBundles(op.SceneName) is { } roots)
        {
            op.Known = true;
            op.PreparedRoots = roots;
        }
    }

    /// <summary>The roots of a scene held by an open bundle, read as detached trees; null when none holds it or it cannot be read.</summary>
    private List<SceneObject>? ReadFromBundles(string name)
    {
        _readAhead.Remove(name, out var ahead);
        if (_world.Bundles.FindSceneText(name) is not { } text)
            return null;
        try
        {
            // A scene may hold templates it never uses in a session (every board, one played).
            using var deferral = _world.Bundles.DeferTemplateReads();
            if (ahead?.Take(text, _world.ComponentTypes) is { } prepared)
            {
                LoadsReadAhead++;
                Diagnostics.StartupTrace.Mark("scene-from-read-ahead");
                return prepared.Finish(new BundleSceneAssets(_world));
            }
            return Templates.TemplateText.ReadScene(_world, text, new BundleSceneAssets(_world));
        }
        catch (Templates.TemplateFormatException e)
        {
            _world.Console.Error($"Scene '{name}' cannot be read from its bundle: {e.Message}");
            return null;
        }
    }

    private Scene Activate(string name, bool additive, List<SceneObject>? roots)
    {
        if (!additive)
        {
            foreach (var scene in _loaded.ToArray())
                UnloadNow(scene);
        }
        var loaded = CreateScene(name);
        ActiveScene = loaded;
        try
        {
            if (roots is not null)
            {
                foreach (var root in roots)
                    _world.Place(root);
                Diagnostics.StartupTrace.Mark("scene-placed");
            }
            else
                _builders[name](_world, loaded);
        }
        catch (Exception e)
        {
            _world.Console.Exception(e, $"Scene '{name}' failed while loading");
        }
        SceneLoaded?.Invoke(loaded);
        return loaded;
    }

    /// <summary>Every scene whose objects are live: the loaded ones and the kept one.</summary>
    internal IEnumerable<Scene> LiveScenes()
    {
        foreach (var scene in _loaded)
            yield return scene;
        yield return KeptScene;
    }

    private Scene CreateScene(string name)
    {
        var scene = new Scene(name, _nextHandle++);
        _loaded.Add(scene);
        return scene;
    }

    private void UnloadNow(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
            _world.DestroyNow(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        SceneUnloaded?.Invoke(scene);
    }
}
