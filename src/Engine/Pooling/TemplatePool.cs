using Engine.Objects;
using Engine.Templates;

namespace Engine.Pooling;

/// <summary>
/// The copies of one template kept by a <see cref="SpawnPool"/>: spawned ones in spawn order and
/// idle ones (inactive, under the pool's object) waiting to be spawned again. A copy destroyed by
/// someone else simply drops out of the counts.
/// </summary>
public sealed class TemplatePool
{
    private readonly SpawnPool _owner;
    private readonly List<SceneObject> _spawned = [];
    private readonly Stack<SceneObject> _idle = new();

    internal TemplatePool(SpawnPool owner, SceneObject template, TemplatePoolSettings settings)
    {
        if (settings.PreloadCount < 0)
            throw new ArgumentOutOfRangeException(nameof(settings), "The preload count cannot be negative.");
        if (settings.InstanceLimit < 0)
            throw new ArgumentOutOfRangeException(nameof(settings), "The instance limit cannot be negative (0 means none).");
        _owner = owner;
        Template = template;
        Name = template.Name;
        Settings = settings;
    }

    /// <summary>The name the spawn pool knows this pool by: the template object's name.</summary>
    public string Name { get; }

    public SceneObject Template { get; }

    public TemplatePoolSettings Settings { get; }

    public int SpawnedCount
    {
        get
        {
            _spawned.RemoveAll(static o => !o.IsAlive);
            return _spawned.Count;
        }
    }

    public int IdleCount
    {
        get
        {
            DropDeadIdle();
            return _idle.Count;
        }
    }

    /// <summary>Copies alive now, spawned or idle; what the instance limit counts.</summary>
    public int TotalCount => SpawnedCount + IdleCount;

    internal void Preload()
    {
        var count = Settings.InstanceLimit > 0 ? Math.Min(Settings.PreloadCount, Settings.InstanceLimit) : Settings.PreloadCount;
        while (TotalCount < count)
            _idle.Push(MakeCopy());
    }

    /// <summary>An idle copy made active, a new copy, or (at the limit) the oldest spawned copy or null.</summary>
    internal SceneObject? Spawn()
    {
        DropDeadIdle();
        SceneObject instance;
        if (_idle.Count > 0)
            instance = _idle.Pop();
        else if (Settings.InstanceLimit == 0 || TotalCount < Settings.InstanceLimit)
            instance = MakeCopy();
        else if (Settings.ReuseOldestAtLimit && SpawnedCount > 0)
        {
            instance = _spawned[0];
            _spawned.RemoveAt(0);
            instance.SetActive(false);
        }
        else
            return null;
        _spawned.Add(instance);
        instance.SetActive(true);
        return instance;
    }

    internal bool Despawn(SceneObject instance)
    {
        if (!_spawned.Remove(instance))
            return false;
        instance.SetActive(false);
        instance.Transform.SetParent(_owner.Transform, keepWorld: false);
        _idle.Push(instance);
        return true;
    }

    /// <summary>Destroys every copy, spawned and idle, at once.</summary>
    internal void DestroyAll(World world)
    {
        foreach (var o in _spawned)
            world.DestroyNow(o);
        foreach (var o in _idle)
            world.DestroyNow(o);
        _spawned.Clear();
        _idle.Clear();
    }

    private SceneObject MakeCopy()
    {
        var world = _owner.World;
        var copy = ObjectCloner.CloneDetached(world, Template);
        copy.Name = Template.Name + "(Clone)";
        // Placed inactive, so an idle copy's hooks wait until it is first spawned.
        copy.SetActive(false);
        world.Place(copy, _owner.Transform);
        return copy;
    }

    private void DropDeadIdle()
    {
        if (_idle.All(static o => o.IsAlive))
            return;
        var alive = _idle.Where(static o => o.IsAlive).Reverse().ToList();
        _idle.Clear();
        foreach (var o in alive)
            _idle.Push(o);
    }
}
