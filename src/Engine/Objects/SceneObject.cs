using Engine.Scenes;

namespace Engine.Objects;

/// <summary>
/// A named object in a scene: one transform, a list of components, a tag, a layer and an active
/// flag. Objects made with <see cref="CreateDetached"/> belong to no scene (templates keep their
/// originals that way) and run no hooks until they are put into one.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private Scene? _scene;

    /// <summary>Makes a root object in the world's active scene.</summary>
    public SceneObject(World world, string name = "Object", bool rectTransform = false)
        : this(world, name, rectTransform, world.Scenes.ActiveScene)
    {
    }

    private SceneObject(World world, string name, bool rectTransform, Scene? scene)
    {
        World = world;
        Name = name;
        Transform = rectTransform ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        if (scene is not null)
        {
            _scene = scene;
            scene.AddRoot(this);
        }
        Transform.IsCreated = true;
    }

    /// <summary>Makes an object that belongs to no scene; it stays dormant until parented into one.</summary>
    public static SceneObject CreateDetached(World world, string name = "Object", bool rectTransform = false) =>
        new(world, name, rectTransform, null);

    public World World { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public Transform Transform { get; private set; }

    /// <summary>The rectangle transform of an interface object, or null for a plain one.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    public bool IsAlive { get; private set; } = true;

    internal bool DestroyPending { get; set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene of this object's root, or null for a detached tree.</summary>
    public Scene? Scene => Transform.Root.SceneObject._scene;

    internal Scene? RootScene
    {
        get => _scene;
        set => _scene = value;
    }

    /// <summary>True when the object is part of a loaded scene (hooks run for it).</summary>
    public bool IsInScene => IsAlive && Scene is { IsLoaded: true };

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf)
                    return false;
            }
            return true;
        }
    }

    public void SetActive(bool active)
    {
        EnsureAlive();
        if (_activeSelf == active)
            return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (wasActive != ActiveInHierarchy)
            World.Lifecycle.HierarchyActivationChanged(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is not a component that can be added", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        EnsureAlive();
        component.Attach(this);
        _components.Add(component);
        World.Lifecycle.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>Adds this object's live components of type <typeparamref name="T"/> to <paramref name="list"/>.</summary>
    internal void AddComponentsTo<T>(List<T> list) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        }
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        AddComponentsTo(list);
        return list;
    }

    /// <summary>The first component of type <typeparamref name="T"/> in this object or below it, root first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var obj in Walk(includeInactive))
        {
            if (obj.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var obj in Walk(includeInactive))
            obj.AddComponentsTo(list);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    /// <summary>
    /// This object and everything below it, root first, depth first in child order. Without
    /// <paramref name="includeInactive"/> an inactive object and its subtree are skipped.
    /// </summary>
    public IEnumerable<SceneObject> Walk(bool includeInactive = true)
    {
        if (!includeInactive && !ActiveInHierarchy)
            yield break;
        var stack = new Stack<Transform>();
        stack.Push(Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.SceneObject;
            for (var i = t.ChildCount - 1; i >= 0; i--)
            {
                var child = t.GetChild(i);
                if (includeInactive || child.SceneObject._activeSelf)
                    stack.Push(child);
            }
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    internal void MarkDestroyed() => IsAlive = false;

    public void EnsureAlive()
    {
        if (!IsAlive)
            throw new MissingTargetException($"The scene object '{Name}' has been destroyed but is still being used.");
    }

    /// <summary>True when <paramref name="obj"/> is set and not destroyed.</summary>
    public static bool Exists(SceneObject? obj) => obj is { IsAlive: true };

    public override string ToString() => Name;
}
