/*
 * Checks how a SpawnPool hands out, takes back and limits copies of templates. The constructor
 * prepares a world, an empty SpawnPool and a "Spark" template; each test then creates the pool for
 * that template with its own settings, which has to happen before Spawn can find it by name.
 * HookCounter sits on the template, so tests can tell a reused copy from a new one by its hook
 * counts.
 */
using Engine.Objects;
using Engine.Pooling;
using Engine.Templates;

namespace Engine.Tests.Pooling;

public class SpawnPoolTests
{
    private readonly World _world = new();
    private readonly SpawnPool _pool;
    private readonly ObjectTemplate _spark;

    /// <summary>
    /// The template root is detached and has a child, "Glow", so tests can see that a copy brings
    /// its children along.
    /// </summary>
    public SpawnPoolTests()
    {
        _pool = new SceneObject(_world, "Pool").AddComponent<SpawnPool>();
        var root = SceneObject.CreateDetached(_world, "Spark");
        SceneObject.CreateDetached(_world, "Glow").Transform.SetParent(root.Transform, keepWorld: false);
        root.AddComponent<HookCounter>();
        _spark = new ObjectTemplate(root);
    }

    /// <summary>
    /// A limit of 0 means no limit. In the row 3, 2, 2, 2 the limit cuts the preload from 3 to 2,
    /// and of the five spawns only two give a copy.
    /// </summary>
    public static TheoryData<int, int, int, int> PreloadCases => new()
    {
        // preload, limit, idle after creation, copies made by the first five spawns
        { 0, 0, 0, 5 },
        { 3, 0, 3, 5 },
        { 3, 2, 2, 2 },
        { 7, 0, 7, 5 },
    };

    [Theory]
    [MemberData(nameof(PreloadCases))]
    public void Preloaded_copies_wait_idle_and_spawns_grow_the_pool_up_to_its_limit(int preload, int limit, int idle, int spawned)
    {
        var pool = _pool.CreatePool(_spark, new TemplatePoolSettings(preload, limit));
        Assert.Equal((idle, 0), (pool.IdleCount, pool.SpawnedCount));

        // ToList runs the five spawns once, here; a lazy query would spawn again each time an
        // assertion enumerates it.
        var made = Enumerable.Range(0, 5).Select(_ => _pool.Spawn("Spark")).ToList();

        Assert.Equal(spawned, made.Count(o => o is not null));
        Assert.All(made.Where(o => o is not null), o => Assert.True(o!.ActiveInHierarchy));
        Assert.Equal(spawned, made.Where(o => o is not null).Distinct().Count());
        // Spawns use up idle copies before new ones are made: with 7 preloaded, five spawns leave
        // 2 idle.
        Assert.Equal((Math.Max(0, idle - spawned), spawned), (pool.IdleCount, pool.SpawnedCount));
        Assert.Equal("Spark(Clone)", made[0]!.Name);
        Assert.NotNull(made[0]!.Transform.Find("Glow"));
    }

    [Fact]
    public void A_despawned_copy_is_the_next_one_spawned_and_its_hooks_run_again()
    {
        var pool = _pool.CreatePool(_spark, new TemplatePoolSettings(PreloadCount: 1));
        // Preloading must not run OnEnable; the copy is enabled first when it is spawned.
        Assert.Equal(0, _world.FindAll<HookCounter>(includeInactive: true).Sum(h => h.EnableCount));

        var first = _pool.Spawn("Spark")!;
        var hooks = first.GetComponent<HookCounter>()!;
        Assert.Equal((1, 1), (hooks.Created, hooks.EnableCount));
        Assert.True(_pool.Despawn(first));
        Assert.False(first.ActiveSelf);
        Assert.Same(_pool.Transform, first.Transform.Parent);
        Assert.False(_pool.IsSpawned(first));
        // A second despawn is refused, so one copy cannot be idle twice and later be handed to two
        // callers.
        Assert.False(_pool.Despawn(first));

        var again = _pool.Spawn("Spark");
        Assert.Same(first, again);
        Assert.Equal((1, 2), (hooks.Created, hooks.EnableCount));
        Assert.Equal(1, pool.TotalCount);
    }

    [Fact]
    public void At_the_limit_a_spawn_is_refused_or_takes_back_the_oldest_copy()
    {
        _pool.CreatePool(_spark, new TemplatePoolSettings(InstanceLimit: 2));
        var a = _pool.Spawn("Spark");
        var b = _pool.Spawn("Spark");
        Assert.Null(_pool.Spawn("Spark"));
        Assert.True(_pool.IsSpawned(a) && _pool.IsSpawned(b));

        // Names are looked up within one SpawnPool, so a second one can hold its own "Spark" with
        // other settings.
        var other = new SpawnPool();
        new SceneObject(_world, "Other").AddComponent(other);
        var root = SceneObject.CreateDetached(_world, "Spark");
        other.CreatePool(root, new TemplatePoolSettings(InstanceLimit: 2, ReuseOldestAtLimit: true));
        var first = other.Spawn("Spark");
        var second = other.Spawn("Spark");
        // The copy taken back becomes the newest, so the next spawn takes the second one and the
        // total stays at 2.
        Assert.Same(first, other.Spawn("Spark"));
        Assert.Same(second, other.Spawn("Spark"));
        Assert.Equal(2, other.GetPool("Spark")!.TotalCount);
    }

    [Fact]
    public void Unknown_names_foreign_objects_and_duplicate_pools_are_refused()
    {
        _pool.CreatePool(_spark);
        Assert.Null(_pool.Spawn("Nothing"));
        // The stranger has the name a copy would have, which shows that membership does not go by
        // name.
        var stranger = new SceneObject(_world, "Spark(Clone)");
        Assert.False(_pool.IsSpawned(stranger));
        Assert.False(_pool.Despawn(stranger));
        Assert.False(_pool.Despawn(null));
        Assert.True(stranger.ActiveSelf);
        Assert.Throws<ArgumentException>(() => _pool.CreatePool(_spark));
        Assert.Throws<ArgumentOutOfRangeException>(() => _pool.CreatePool(SceneObject.CreateDetached(_world, "Bad"), new TemplatePoolSettings(PreloadCount: -1)));
        // The rejected settings must not leave a half-made pool behind.
        Assert.False(_pool.HasPool("Bad"));
    }

    [Fact]
    public void A_copy_destroyed_elsewhere_leaves_the_counts_and_frees_its_place_under_the_limit()
    {
        var pool = _pool.CreatePool(_spark, new TemplatePoolSettings(PreloadCount: 1, InstanceLimit: 1));
        var only = _pool.Spawn("Spark")!;
        // The copy is destroyed without telling the pool. With a limit of 1, the next spawn can
        // only succeed if the dead copy no longer counts.
        _world.DestroyNow(only);
        Assert.Equal(0, pool.TotalCount);
        Assert.False(_pool.IsSpawned(only));

        var next = _pool.Spawn("Spark");
        Assert.NotNull(next);
        Assert.NotSame(only, next);
    }

    [Fact]
    public void Destroying_the_spawn_pool_destroys_every_copy_it_holds()
    {
        _pool.CreatePool(_spark, new TemplatePoolSettings(PreloadCount: 3));
        var spawned = _pool.Spawn("Spark")!;
        // Moved out from under the pool, this copy is no longer reached through the hierarchy, so
        // the pool has to destroy it from its own records.
        spawned.Transform.SetParent(null);
        var idle = _pool.Transform.Children.Select(t => t.SceneObject).Where(o => o != spawned).ToList();
        Assert.Equal(2, idle.Count);

        var holder = _pool.SceneObject;
        // Only the component is destroyed, so its scene object has to survive.
        _world.DestroyNow(_pool);

        Assert.False(spawned.IsAlive);
        Assert.All(idle, o => Assert.False(o.IsAlive));
        Assert.True(holder.IsAlive);
    }
}
