using System.Collections;
using Engine.Objects;
using Engine.Pooling;
using Engine.Routines;
using Engine.Templates;

namespace GRELK;

/// <summary>
/// Spawns copies of named object templates from one spawn pool kept across scenes, takes them back
/// for reuse, returns scheduled ones after their time, and drops every pool when play leaves a
/// stage (<see cref="GameEvent.GE_FuBen_exit"/>).
/// </summary>
public sealed class GameObjPoolMgr : Behaviour
{
    public const string GameObjPoolName = "GameObjPool";

    /// <summary>Copies made for a template as soon as its pool is created.</summary>
    public const int PreloadAmount = 1;

    /// <summary>Most copies of one template alive at once; at the limit a spawn fails.</summary>
    public const int InstanceLimit = 1500;

    /// <summary>Seconds of game time between two passes of the auto-release routine.</summary>
    public const float AutoReleaseInterval = 0.2f;

    /// <summary>Step between two auto-release keys that would otherwise be equal.</summary>
    public const float ReleaseKeyStep = 0.001f;

    private static readonly TemplatePoolSettings PoolSettings = new(PreloadAmount, InstanceLimit, ReuseOldestAtLimit: false);

    private SceneObject? gameObjPool;
    private SpawnPool? spawnPool;
    private Dictionary<string, string> hashName = [];
    private readonly List<float> releaseKeys = [];
    private readonly SortedDictionary<float, SceneObject> m_autoReleaseList = [];

    /// <summary>The holder object "GameObjPool".</summary>
    public SceneObject GameObjPool => EnsurePool().Holder;

    /// <summary>The spawn pool on "GameObjPool" (a fresh one after every clear).</summary>
    public SpawnPool SpawnPool => EnsurePool().Pool;

    /// <summary>Instances waiting for their automatic return.</summary>
    public int AutoReleaseCount => m_autoReleaseList.Count;

    public SceneObject? Instantiate(string prefabName)
    {
        var pool = SpawnPool;
        if (!hashName.TryGetValue(prefabName, out var poolName) || !pool.HasPool(poolName))
        {
            if (LoadTemplate(prefabName) is not { } template)
                return null;
            if (pool.GetPool(template.Name) is { } existing)
            {
                // Two paths may name one template; two templates of one name cannot share a pool.
                if (!ReferenceEquals(existing.Template, template.Root))
                {
                    LogMgr.VelmoError($"GameObjPoolMgr: '{prefabName}' is a template named '{template.Name}', but a pool of that name holds another template.");
                    return null;
                }
            }
            else
                pool.CreatePool(template, PoolSettings);
            hashName[prefabName] = template.Name;
            poolName = template.Name;
        }
        if (pool.Spawn(poolName) is not { } instance)
            return null;
        instance.Transform.SetParent(null);
        return instance;
    }

    public SceneObject? InstantiateSkillBase(string name) => Instantiate(name);

    public SceneObject? InstantiateSkillCell(string name) => Instantiate(name);

    /// <summary>With the extra-effects switch on, the "_test" variant of the effect when there is one.</summary>
    public SceneObject? InstantiateEffect(string prefabName)
    {
        if (CoreEntry.m_bUseExEff && !string.IsNullOrEmpty(prefabName) && Instantiate(prefabName + "_test") is { } test)
            return test;
        return Instantiate(prefabName);
    }

    /// <summary>An effect that goes back to its pool after <paramref name="time"/> seconds of game time.</summary>
    public SceneObject? InstantiateEffectAutoRelease(string prefabName, float time)
    {
        if (InstantiateEffect(prefabName) is not { } instance)
            return null;
        var key = (float)World.Time.Time + time;
        while (m_autoReleaseList.ContainsKey(key))
        {
            // Far into a run a float no longer moves by the step; take the next float then.
            var next = key + ReleaseKeyStep;
            key = next > key ? next : MathF.BitIncrement(key);
        }
        m_autoReleaseList.Add(key, instance);
        return instance;
    }

    /// <summary>Takes a copy this pool spawned back for reuse; anything else is left alone.</summary>
    public void Destroy(SceneObject? instance)
    {
        var (holder, pool) = EnsurePool();
        if (!pool.IsSpawned(instance))
            return;
        instance!.Transform.SetParent(holder.Transform);
        pool.Despawn(instance);
    }

    /// <summary>Drops every pool and copy and the scheduled returns; the path table stays and is checked again on use.</summary>
    public void ClearPool()
    {
        m_autoReleaseList.Clear();
        if (gameObjPool is { IsAlive: true } holder)
        {
            if (spawnPool is { IsAlive: true })
                World.DestroyNow(spawnPool);
            spawnPool = holder.AddComponent<SpawnPool>();
        }
        else
            EnsurePool();
    }

    public void OnExitFuBen(GameEvent ge, EventParameter? parameter) => ClearPool();

    protected override void OnCreate()
    {
        CoreWorld.Adopt(World);
        hashName = [];
        EnsurePool();
        CoreEntry.gEventMgr.AddListener(GameEvent.GE_FuBen_exit, OnExitFuBen, removeOnLoadScene: true);
    }

    protected override void OnFirstFrame() => StartRoutine(AutoRelease());

    protected override void OnDestroy()
    {
        if (CoreEntry.HasEventMgr)
            CoreEntry.gEventMgr.RemoveListener(GameEvent.GE_FuBen_exit, OnExitFuBen);
    }

    private IEnumerator AutoRelease()
    {
        var wait = new WaitSeconds(AutoReleaseInterval);
        while (true)
        {
            releaseKeys.Clear();
            var now = (float)World.Time.Time;
            foreach (var (key, instance) in m_autoReleaseList)
            {
                if (key >= now)
                    break;
                Destroy(instance);
                releaseKeys.Add(key);
            }
            foreach (var key in releaseKeys)
                m_autoReleaseList.Remove(key);
            yield return wait;
        }
    }

    // "GameObjPool" is kept across scenes; should something destroy it anyway, a new one is made.
    private (SceneObject Holder, SpawnPool Pool) EnsurePool()
    {
        if (gameObjPool is not { IsAlive: true })
        {
            gameObjPool = new SceneObject(World, GameObjPoolName);
            World.Scenes.KeepAcrossScenes(gameObjPool);
            spawnPool = null;
        }
        if (spawnPool is not { IsAlive: true })
            spawnPool = gameObjPool.AddComponent<SpawnPool>();
        return (gameObjPool, spawnPool);
    }

    // Through the resource loader's template cache, so each template is read from its bundle once.
    private static ObjectTemplate? LoadTemplate(string path) => CoreEntry.gResLoader.Load(path);
}
