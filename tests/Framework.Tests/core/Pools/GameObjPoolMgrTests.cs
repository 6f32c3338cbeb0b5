/*
 * Checks how GameObjPoolMgr hands out, takes back and schedules copies of templates. The
 * constructor registers the bundle, starts the set, fetches the manager and runs frames, in that
 * order, so a test begins with the templates available. Copies are asked for by path and returned
 * by object, and the tests follow them through their active state, parent and pool counts. Timed
 * effects go back as the world is stepped. Leaving the stage replaces the SpawnPool, so it has to
 * be read again from the manager afterwards.
 */
using Engine.Objects;
using Framework.Tests.assets;
using GRELK;

namespace Framework.Tests.core.Pools;

/// <summary>The template pool manager on templates read from real bundle files through the resource loader.</summary>
public sealed class GameObjPoolMgrTests : IDisposable
{
    private const string Spark = "UI/Prefabs/Effect/Spark";
    private const string Smoke = "UI/Prefabs/Effect/Smoke";
    /// <summary>
    /// Smoke has a sibling with "_test" appended and Spark has none, which gives the extra-effects
    /// test both of its cases.
    /// </summary>
    private const string SmokeTest = "UI/Prefabs/Effect/Smoke_test";

    private readonly BundleTestSet _set = new();
    private readonly GameObjPoolMgr _pools;

    public GameObjPoolMgrTests()
    {
        _set.AddBundle("ui^prefabs^effect.kb", templates: [Spark, Smoke, SmokeTest]);
        _set.Start();
        _pools = CoreEntry.gGameObjPoolMgr;
        _set.Frames();
    }

    public void Dispose() => _set.Dispose();

    /// <summary>
    /// Pools are named after the last path segment. Before the first spawn there is no pool, and
    /// the count reads as 0.
    /// </summary>
    private int SparkPoolCount => _pools.SpawnPool.GetPool("Spark")?.TotalCount ?? 0;

    [Fact]
    public void The_holder_is_kept_across_scenes_and_listens_for_leaving_the_stage()
    {
        var holder = _set.World.Find("GameObjPool");
        Assert.NotNull(holder);
        Assert.Same(holder, _pools.GameObjPool);
        Assert.Same(_set.World.Scenes.KeptScene, holder.Scene);
        Assert.NotNull(holder.GetComponent<Engine.Pooling.SpawnPool>());
        Assert.Equal(1, CoreEntry.gEventMgr.ListenerCount((int)GameEvent.GE_FuBen_exit));
    }

    [Fact]
    public void A_template_gets_a_pool_with_one_copy_made_ahead_and_the_pool_grows_on_demand()
    {
        var first = _pools.Instantiate(Spark);
        Assert.NotNull(first);
        Assert.Equal("Spark(Clone)", first.Name);
        Assert.Null(first.Transform.Parent);
        Assert.True(first.ActiveInHierarchy);
        Assert.NotNull(first.Transform.Find("Spark-part"));
        // The copy made ahead is the one handed out, so the total stays at 1 and does not become
        // 2.
        Assert.Equal(1, SparkPoolCount);

        // A lower-case path leads to the same pool, as its total rising to 2 shows.
        var second = _pools.Instantiate(Spark.ToLowerInvariant());
        Assert.NotSame(first, second);
        Assert.Equal(2, SparkPoolCount);

        _pools.Destroy(first);
        Assert.False(first.ActiveSelf);
        // Copies in use have no parent; a returned one is switched off and moved under the holder
        // until it is asked for again.
        Assert.Same(_pools.GameObjPool.Transform, first.Transform.Parent);
        Assert.Same(first, _pools.Instantiate(Spark));
        Assert.Equal(2, SparkPoolCount);
    }

    [Fact]
    public void At_1500_copies_a_spawn_fails_and_takes_none_back()
    {
        var made = new List<SceneObject>();
        for (var i = 0; i < GameObjPoolMgr.InstanceLimit; i++)
            made.Add(_pools.Instantiate(Spark)!);
        Assert.All(made, Assert.NotNull);

        // At the limit the caller gets null, and no copy in use is recycled to serve it. Callers
        // have to be ready for that null.
        Assert.Null(_pools.Instantiate(Spark));
        Assert.All(made, o => Assert.True(o.ActiveSelf));

        // Returning one copy frees one slot, and as the sole idle copy it must be the next one
        // handed out.
        _pools.Destroy(made[7]);
        Assert.Same(made[7], _pools.Instantiate(Spark));
    }

    [Fact]
    public void A_missing_template_gives_none_and_anything_the_pool_did_not_spawn_is_left_alone()
    {
        Assert.Null(_pools.Instantiate("UI/Prefabs/Effect/Nothing"));
        // A failed lookup must not leave an empty pool behind under the missing name.
        Assert.Empty(_pools.SpawnPool.Pools);

        // The name equals that of a real copy, so this shows that the pool does not recognise its
        // own copies by name.
        var stranger = new SceneObject(_set.World, "Spark(Clone)");
        _pools.Destroy(stranger);
        _pools.Destroy(null);
        Assert.True(stranger.ActiveSelf);
        Assert.Null(stranger.Transform.Parent);
    }

    [Fact]
    public void Two_effects_asked_for_in_one_frame_go_back_together_at_the_first_pass_after_their_time()
    {
        var a = _pools.InstantiateEffectAutoRelease(Spark, 2f)!;
        var b = _pools.InstantiateEffectAutoRelease(Spark, 2f)!;
        Assert.Equal(2, _pools.AutoReleaseCount);

        // 19 steps of 0.1 s reach 1.9 s, just short of the 2 s asked for. Three more reach 2.2 s,
        // which leaves room for float rounding and for the pass that does the return.
        _set.World.Step(19, 0.1f);
        Assert.True(a.ActiveSelf && b.ActiveSelf);

        _set.World.Step(3, 0.1f);
        Assert.False(a.ActiveSelf || b.ActiveSelf);
        Assert.Equal(0, _pools.AutoReleaseCount);
        Assert.False(_pools.SpawnPool.IsSpawned(a) || _pools.SpawnPool.IsSpawned(b));
        // A spawn that fails must not leave an entry in the schedule.
        Assert.Null(_pools.InstantiateEffectAutoRelease("UI/Prefabs/Effect/Nothing", 1f));
        Assert.Equal(0, _pools.AutoReleaseCount);
    }

    [Fact]
    public void Automatic_return_waits_while_game_time_stands_still()
    {
        var a = _pools.InstantiateEffectAutoRelease(Spark, 0.5f)!;
        _set.World.Time.TimeScale = 0;
        // Thirty steps would be 3 s, far past the 0.5 s release time, but at time scale 0 none of
        // it counts as game time.
        _set.World.Step(30, 0.1f);
        Assert.True(a.ActiveSelf);

        _set.World.Time.TimeScale = 1;
        _set.World.Step(10, 0.1f);
        Assert.False(a.ActiveSelf);
    }

    [Fact]
    public void Far_into_a_run_equal_release_times_still_get_keys_of_their_own()
    {
        // At 40 000 s a float no longer moves by a thousandth of a second.
        _set.World.Step(40_000f);
        for (var i = 0; i < 3; i++)
            Assert.NotNull(_pools.InstantiateEffectAutoRelease(Spark, 1f));
        // All three share the release time 40 001 s. Floats of that size are about 0.004 apart, so
        // adding 0.001 to a taken key would give the same key again; a count of 3 shows that no
        // entry was lost.
        Assert.Equal(3, _pools.AutoReleaseCount);
    }

    [Fact]
    public void Leaving_the_stage_empties_every_pool_and_the_schedule_and_the_names_work_again()
    {
        var live = _pools.Instantiate(Spark)!;
        var scheduled = _pools.InstantiateEffectAutoRelease(Smoke, 5f)!;
        // Kept so that the pool from before the exit can be checked as destroyed, since the
        // property returns a new one afterwards.
        var oldPool = _pools.SpawnPool;

        CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_FuBen_exit, null);

        Assert.False(live.IsAlive);
        Assert.False(scheduled.IsAlive);
        Assert.False(oldPool.IsAlive);
        Assert.Equal(0, _pools.AutoReleaseCount);
        Assert.Empty(_pools.SpawnPool.Pools);
        // The holder object survives the exit; the pool component on it is what gets replaced.
        Assert.Same(_pools.GameObjPool, _pools.SpawnPool.SceneObject);
        Assert.Empty(_pools.GameObjPool.Transform.Children);

        var again = _pools.Instantiate(Spark);
        Assert.NotNull(again);
        // A total of 1 shows that the name "Spark" was free again and its pool started from
        // scratch.
        Assert.Equal(1, SparkPoolCount);
    }

    [Fact]
    public void The_stage_listener_is_dropped_by_the_next_scene_load()
    {
        var live = _pools.Instantiate(Spark)!;
        // The dispatcher drops flagged listeners only when the scene-load id has a listener of its own.
        CoreEntry.gEventMgr.AddListener(GameEvent.GE_BEFORE_LOADSCENE, static (_, _) => { });
        CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_BEFORE_LOADSCENE, null);

        // With the listener gone, this exit no longer empties the pools, so the copy spawned
        // earlier stays alive.
        CoreEntry.gEventMgr.TriggerEvent(GameEvent.GE_FuBen_exit, null);

        Assert.True(live.IsAlive);
        Assert.Equal(0, CoreEntry.gEventMgr.ListenerCount((int)GameEvent.GE_FuBen_exit));
    }

    /// <summary>
    /// The switch tries the path with "_test" appended and falls back to the plain path, as the
    /// Spark row shows.
    /// </summary>
    [Theory]
    [InlineData(false, Smoke, "Smoke(Clone)")]
    [InlineData(true, Smoke, "Smoke_test(Clone)")]
    [InlineData(true, Spark, "Spark(Clone)")]
    public void The_extra_effects_switch_prefers_the_test_variant_when_there_is_one(bool extra, string path, string expected)
    {
        CoreEntry.m_bUseExEff = extra;
        Assert.Equal(expected, _pools.InstantiateEffect(path)?.Name);
    }
}
