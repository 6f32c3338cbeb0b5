using Engine.Audio;
using Engine.Bundles;
using Engine.Calls;
using Engine.Input;
using Engine.Logging;
using Engine.Objects;
using Engine.Overlay;
using Engine.Physics;
using Engine.Platform;
using Engine.Preferences;
using Engine.Rendering;
using Engine.Routines;
using Engine.Scenes;
using Engine.Templates;
using Engine.Timing;
using Engine.Tweens;
using Engine.UI;
using Engine.Web;
using Engine.Work;

namespace Engine;

/// <summary>
/// One running game: its scenes and objects, its clock and the services its components reach.
/// Nothing in the engine is global, so a test can run several worlds side by side and step each
/// frame by frame with a manual clock.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];
    private readonly List<(SceneObject Target, double At)> _timedDestroys = [];
    private readonly PreferencesStore? _givenPreferences;
    private PreferencesStore? _preferences;
    private Task<PreferencesStore>? _preferencesAhead;
    private readonly Lock _preferencesGate = new();

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Clock = options.Clock ?? new ManualClock();
        Console = options.Console ?? new EngineConsole();
        Time = new GameTime(Clock);
        Work = options.Work ?? ThreadPoolWorkRunner.Instance;
        Layers = new LayerTable();
        Lifecycle = new ComponentLifecycle(this);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCallScheduler(this);
        Tweens = new TweenSystem(Time, Console);
        Scenes = new SceneManager(this);
        Bundles = new BundleLibrary(this);
        Platform = new PlatformFacts(options.Platform, Console);
        Web = new WebService(options.Web, Console, () => Time.RealTimeSinceStartup, () => Platform.PackagedContentPath, Work);
        Platform.ReachabilitySource = () => Web.Reachability;
        Rendering = new RenderRegistry(() => new System.Numerics.Vector2(Platform.ScreenWidth, Platform.ScreenHeight));
        _givenPreferences = options.Preferences;
        Input = new InputState();
        Interface = new InterfaceSystem(this);
        Audio = new AudioSystem(this);
    }

    /// <summary>The pointer, keys, wheel and dropped files of this frame; hosts and scripts inject into it.</summary>
    public InputState Input { get; }

    /// <summary>The canvases, their layout, drawing and pointer routing.</summary>
    public InterfaceSystem Interface { get; }

    /// <summary>Sound playback through the host's audio backend (silent headless).</summary>
    public AudioSystem Audio { get; }

    public IClock Clock { get; }

    /// <summary>Runs decoding, encoding and file reads off the frame thread.</summary>
    public IWorkRunner Work { get; }

    public EngineConsole Console { get; }

    public GameTime Time { get; }

    public LayerTable Layers { get; }

    public SceneManager Scenes { get; }

    /// <summary>Bundle files opened for this world; the scenes of open ones load by name.</summary>
    public BundleLibrary Bundles { get; }

    public RoutineScheduler Routines { get; }

    public DelayedCallScheduler DelayedCalls { get; }

    /// <summary>The running tweens, stepped right after the every-frame hooks.</summary>
    public TweenSystem Tweens { get; }

    /// <summary>The armature data sets armatures can be rebuilt from, by name.</summary>
    public Animation.ArmatureLibrary Armatures { get; } = new();

    /// <summary>Facts about the machine and the application: folders, language, screen, quit, opening addresses.</summary>
    public PlatformFacts Platform { get; }

    /// <summary>Code modules loaded from bytes and supplementary metadata; modules supply component types to templates.</summary>
    public Engine.Code.CodeRuntime Code => _code ??= new Engine.Code.CodeRuntime(ComponentTypes);

    private Engine.Code.CodeRuntime? _code;

    /// <summary>The host application's classes and activity, reached by name (empty until a host installs them).</summary>
    public Engine.Host.HostBridge Host { get; } = new();

    /// <summary>Web requests and simple fetches; they finish and call back at the start of a frame.</summary>
    public WebService Web { get; }

    /// <summary>
    /// The preferences store, opened on first use: the one given in the options, else the file in the
    /// persistent data folder. A world on the manual clock with no data folder chosen (a test world)
    /// gets a store in memory, so tests never touch the user's files.
    /// </summary>
    public PreferencesStore Preferences
    {
        get
        {
            if (_preferences is { } open)
                return open;
            lock (_preferencesGate)
                return _preferences ??= _preferencesAhead?.GetAwaiter().GetResult() ?? _givenPreferences ?? OpenPreferences();
        }
    }

    /// <summary>
    /// Starts opening the preferences store on a worker, so that its first use (early in the start,
    /// on the frame thread) finds the database open instead of waiting for it. Nothing when it is
    /// open or given already.
    /// </summary>
    public void OpenPreferencesAhead()
    {
        lock (_preferencesGate)
        {
            if (_preferences is null && _preferencesAhead is null && _givenPreferences is null)
                _preferencesAhead = Task.Run(() =>
                {
                    var store = OpenPreferences();
                    store.WarmUp();
                    return store;
                });
        }
    }

    /// <summary>Global shader keywords, maximum level of detail, render resolution and orientation.</summary>
    public GraphicsSettings Graphics { get; } = new();

    /// <summary>Boxes, labels and buttons recorded each frame just before drawing (diagnostics).</summary>
    public ImmediateOverlay Overlay { get; } = new();

    /// <summary>The renderers and cameras switched on now, and the screen size cameras map to.</summary>
    public RenderRegistry Rendering { get; }

    /// <summary>Ray casts against the colliders switched on now.</summary>
    public PhysicsWorld Physics { get; } = new();

    /// <summary>The assemblies that templates and scenes read from text may take component types from.</summary>
    public ComponentTypeRegistry ComponentTypes { get; } = new();

    internal ComponentLifecycle Lifecycle { get; }

    /// <summary>Runs at the input stage of each frame, before any hook (hosts feed input here).</summary>
    public event Action? InputStage;

    /// <summary>Runs last in each frame, after pending destroys (hosts draw here).</summary>
    public event Action? DrawStage;

    /// <summary>
    /// Runs one frame of <paramref name="realDelta"/> real seconds: input, first-frame hooks,
    /// every-frame hooks, tweens, routines, delayed calls, end-of-frame routines, pending destroys, drawing.
    /// </summary>
    public void Step(float realDelta)
    {
        if (Clock is ManualClock manual)
            manual.Advance(realDelta);
        Time.BeginFrame(realDelta);
        Bundles.Poll();
        Scenes.RunPendingLoads();
        Web.Poll();
        InputStage?.Invoke();
        Interface.Refresh();
        Input.RunInputStage();
        Lifecycle.RunFirstFrameHooks();
        Lifecycle.RunFrameHooks();
        Tweens.RunFrame();
        Routines.RunFrame();
        DelayedCalls.RunDue();
        Routines.RunEndOfFrame();
        RunPendingDestroys();
        Audio.RunFrame();
        Interface.Refresh();
        Overlay.FollowPointer(Input, Platform.ScreenHeight);
        Overlay.RunPass(Console);
        DrawStage?.Invoke();
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public void Step(int frames, float delta)
    {
        for (var i = 0; i < frames; i++)
            Step(delta);
    }

    /// <summary>
    /// Makes a copy of <paramref name="original"/> named with "(Clone)" appended. Under a parent the
    /// copy keeps its local placement (or its world placement with <paramref name="keepWorld"/>);
    /// without one it becomes a root of the active scene. Its hooks run as it arrives there.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null, bool keepWorld = false)
    {
        var copy = DetachedCopy(original);
        Place(copy, parent, keepWorld);
        return copy;
    }

    public SceneObject Instantiate(ObjectTemplate template, Transform? parent = null, bool keepWorld = false) =>
        Instantiate(template.Root, parent, keepWorld);

    /// <summary>Makes a copy at a world position and rotation.</summary>
    public SceneObject Instantiate(ObjectTemplate template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var copy = DetachedCopy(template.Root);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        Place(copy, parent, keepWorld: true);
        return copy;
    }

    /// <summary>
    /// A copy of <paramref name="template"/> (named with "(Clone)" appended) that belongs to no scene
    /// yet: its hooks wait for <see cref="Place"/>. It may be made on a worker, ahead of its use,
    /// while nothing changes the template.
    /// </summary>
    public SceneObject CopyDetached(ObjectTemplate template) => DetachedCopy(template.Root);

    /// <summary>Puts a detached tree into the active scene (or under a parent), running its hooks.</summary>
    public void Place(SceneObject detached, Transform? parent = null, bool keepWorld = false)
    {
        if (detached.Transform.Parent is not null || detached.Scene is not null)
            throw new InvalidOperationException($"'{detached.Name}' is already placed.");
        if (parent is not null)
        {
            detached.Transform.SetParent(parent, keepWorld);
            return;
        }
        var scene = Scenes.ActiveScene;
        detached.RootScene = scene;
        scene.AddRoot(detached);
        Lifecycle.ParentChanged(detached, wasInScene: false, wasActive: false);
    }

    /// <summary>Destroys the object and its subtree at the end of this frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || !obj.IsAlive || obj.DestroyPending)
            return;
        obj.DestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys the object once <paramref name="seconds"/> of game time have passed.</summary>
    public void Destroy(SceneObject? obj, float seconds)
    {
        if (obj is null || !obj.IsAlive)
            return;
        _timedDestroys.Add((obj, Time.Time + seconds));
    }

    /// <summary>Removes the component at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || component.DestroyPending)
            return;
        if (component is Transform)
            throw new InvalidOperationException("A transform cannot be removed from its object; destroy the object instead.");
        component.DestroyPending = true;
        _componentDestroyQueue.Add(component);
    }

    /// <summary>Destroys the object and its subtree now, running their disable and destroy hooks.</summary>
    public void DestroyNow(SceneObject? obj)
    {
        if (obj is not null)
            Lifecycle.DestroyNow(obj);
    }

    public void DestroyNow(Component? component)
    {
        if (component is not null)
            Lifecycle.DestroyNow(component);
    }

    /// <summary>The first active object with this name (or slash path ending), in load order.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        var path = nameOrPath.Contains('/') ? nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries) : null;
        foreach (var obj in LiveObjects(includeInactive: false))
        {
            if (path is null ? obj.Name == nameOrPath : PathEndsWith(obj, path))
                return obj;
        }
        return null;
    }

    /// <summary>Every active object with the tag, in load order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var obj in LiveObjects(includeInactive: false))
        {
            if (obj.Tag == tag)
                list.Add(obj);
        }
        return list;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var obj in LiveObjects(includeInactive: false))
        {
            if (obj.Tag == tag)
                return obj;
        }
        return null;
    }

    /// <summary>Any component of the type on an active object, or null.</summary>
    public T? FindAny<T>(bool includeInactive = false) where T : class
    {
        foreach (var obj in LiveObjects(includeInactive))
        {
            if (obj.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var obj in LiveObjects(includeInactive))
            obj.AddComponentsTo(list);
        return list;
    }

    /// <summary>Every object of the loaded scenes and the kept scene, root first, depth first.</summary>
    public IEnumerable<SceneObject> LiveObjects(bool includeInactive = true)
    {
        foreach (var scene in Scenes.LiveScenes())
        {
            for (var i = 0; i < scene.Roots.Count; i++)
            {
                foreach (var obj in scene.Roots[i].Walk(includeInactive))
                    yield return obj;
            }
        }
    }

    /// <summary>Tells every switched-on component that the application was paused or resumed.</summary>
    public void NotifyPause(bool paused) => Lifecycle.Broadcast(c => c.RunApplicationPause(paused), "application pause");

    public void NotifyFocus(bool focused) => Lifecycle.Broadcast(c => c.RunApplicationFocus(focused), "application focus");

    public void NotifyQuit()
    {
        Lifecycle.Broadcast(static c => c.RunApplicationQuit(), "application quit");
        _preferences?.Save();
    }

    private SceneObject DetachedCopy(SceneObject original)
    {
        original.EnsureAlive();
        var copy = ObjectCloner.CloneDetached(this, original);
        copy.Name = original.Name + "(Clone)";
        return copy;
    }

    private PreferencesStore OpenPreferences() =>
        Clock is ManualClock && !Platform.HasExplicitDataPath
            ? PreferencesStore.InMemory(Console)
            : PreferencesStore.Open(Path.Combine(Platform.PersistentDataPath, PreferencesStore.DefaultFileName), Console);

    private void RunPendingDestroys()
    {
        if (_timedDestroys.Count > 0)
        {
            for (var i = _timedDestroys.Count - 1; i >= 0; i--)
            {
                if (_timedDestroys[i].At <= Time.Time)
                {
                    Destroy(_timedDestroys[i].Target);
                    _timedDestroys.RemoveAt(i);
                }
            }
        }
        // Destroy hooks may queue more destroys; they run in this same pass.
        for (var i = 0; i < _componentDestroyQueue.Count; i++)
            Lifecycle.DestroyNow(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        for (var i = 0; i < _destroyQueue.Count; i++)
            Lifecycle.DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    private static bool PathEndsWith(SceneObject obj, string[] path)
    {
        var t = obj.Transform;
        for (var i = path.Length - 1; i >= 0; i--)
        {
            if (t is null || t.SceneObject.Name != path[i])
                return false;
            t = t.Parent!;
        }
        return true;
    }
}
