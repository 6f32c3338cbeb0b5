using Engine.Objects;
using Engine.Templates;

namespace Engine.Pooling;

/// <summary>
/// Keeps copies of templates for reuse: one <see cref="TemplatePool"/> per template, found by the
/// template object's name. Spawning takes an idle copy (or makes one, within the pool's limit);
/// despawning makes it idle again under this component's object. Destroying the component
/// destroys every copy it holds.
/// </summary>
public sealed class SpawnPool : Component
{
    private readonly Dictionary<string, TemplatePool> _pools = [];
    private readonly Dictionary<SceneObject, TemplatePool> _owners = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyCollection<TemplatePool> Pools => _pools.Values;

    /// <summary>Registers a pool for <paramref name="template"/> under its name and makes its preloaded copies.</summary>
    /// <exception cref="ArgumentException">A pool of that name is already registered.</exception>
    public TemplatePool CreatePool(ObjectTemplate template, TemplatePoolSettings settings = default) => CreatePool(template.Root, settings);

    /// <inheritdoc cref="CreatePool(ObjectTemplate, TemplatePoolSettings)"/>
    public TemplatePool CreatePool(SceneObject template, TemplatePoolSettings settings = default)
    {
        template.EnsureAlive();
        if (_pools.ContainsKey(template.Name))
            throw new ArgumentException($"The spawn pool already has a pool named '{template.Name}'.", nameof(template));
        var pool = new TemplatePool(this, template, settings);
        _pools.Add(pool.Name, pool);
        pool.Preload();
        return pool;
    }

    public bool HasPool(string name) => _pools.ContainsKey(name);

    public TemplatePool? GetPool(string name) => _pools.GetValueOrDefault(name);

    /// <summary>An active copy from the pool named <paramref name="name"/>, under this object; null without such a pool or at its limit.</summary>
    public SceneObject? Spawn(string name)
    {
        if (!_pools.TryGetValue(name, out var pool))
            return null;
        var instance = pool.Spawn();
        if (instance is not null)
            _owners[instance] = pool;
        return instance;
    }

    /// <summary>True while <paramref name="instance"/> is a live copy this pool spawned and has not taken back.</summary>
    public bool IsSpawned(SceneObject? instance) =>
        instance is { IsAlive: true } && _owners.ContainsKey(instance);

    /// <summary>Makes a spawned copy idle again under this object; false (and nothing done) for any other object.</summary>
    public bool Despawn(SceneObject? instance)
    {
        if (!IsSpawned(instance) || !_owners.Remove(instance!, out var pool))
            return false;
        return pool.Despawn(instance!);
    }

    protected override void OnDestroy()
    {
        var world = OwnerWorld;
        foreach (var pool in _pools.Values)
            pool.DestroyAll(world);
        _pools.Clear();
        _owners.Clear();
    }

    private World OwnerWorld => OwnerOrNull?.World ?? throw new InvalidOperationException("The spawn pool has no object.");
}
