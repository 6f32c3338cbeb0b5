using Engine.Bundles;
using Engine.Assets;

namespace GRELK;

/// <summary>
/// One open bundle in the cache: its reference count, the assets already taken from it (misses
/// included) and the real time of its last use. The bundle file may be closed early by
/// <see cref="UnloadSelf"/> while the entry keeps serving what was taken.
/// </summary>
public sealed class LoadedBundle
{
    private readonly string m_abName;
    private int m_referencedCount;
    private double m_unloadTime;
    private readonly Dictionary<string, object?> m_dicAssetCache = new(StringComparer.Ordinal);
    private int m_iAssetCount;

    public LoadedBundle(string abName, BundleFile? ab, int refCount)
    {
        m_abName = abName;
        Bundle = ab;
        ReferencedCount = refCount;
    }

    public string Name => m_abName;

    /// <summary>The open bundle file; null once closed.</summary>
    public BundleFile? Bundle { get; private set; }

    public bool Persistent { get; set; }

    public int ReferencedCount
    {
        get => m_referencedCount;
        set
        {
            m_referencedCount = value;
            Stamp();
            if (value < 0)
                Util.LogError(m_abName + " 引用计数为负   " + value);
        }
    }

    public bool IsCanRemove => !Persistent && m_referencedCount <= 0;

    public bool IsTimeOut => LoadClock.Now - m_unloadTime >= AppConst.AssetCacheTime;

    /// <summary>Real seconds since start of the last use.</summary>
    public double LastUsed => m_unloadTime;

    /// <summary>Assets taken so far, misses included.</summary>
    public int TakenCount => m_dicAssetCache.Count;

    /// <summary>Assets taken so far that the bundle held.</summary>
    public int FoundCount
    {
        get
        {
            var found = 0;
            foreach (var asset in m_dicAssetCache.Values)
            {
                if (asset is not null)
                    found++;
            }
            return found;
        }
    }

    public int AssetCount
    {
        get
        {
            if (m_iAssetCount != 0)
                return m_iAssetCount;
            if (Bundle is null)
                return 0;
            m_iAssetCount = Bundle.Names.Count;
            return m_iAssetCount;
        }
    }

    public object? LoadAsset(string name, Type type)
    {
        if (m_dicAssetCache.TryGetValue(name, out var cached))
        {
            Stamp();
            return cached;
        }
        if (Bundle is null)
        {
            Util.LogError(LogText.Format("AssetBundle:{0} is null, load asset:{1},type:{2}, fail!!", [m_abName, name, type.Name]));
            return null;
        }
        var asset = Bundle.Take(name, type);
        if (asset is null && (name.EndsWith(".lua", StringComparison.Ordinal) || name.EndsWith(".bin", StringComparison.Ordinal)))
            asset = Bundle.Take(name + ".txt", type);
        m_dicAssetCache[name] = asset;
        Stamp();
        return asset;
    }

    public T? LoadAsset<T>(string name) where T : Asset
    {
        Stamp();
        if (m_dicAssetCache.TryGetValue(name, out var cached) && cached is T hit)
            return hit;
        if (Bundle is null)
            return null;
        var asset = Bundle.Take(name, typeof(T)) as T;
        m_dicAssetCache[name] = asset;
        return asset;
    }

    /// <summary>Closes the bundle (taken objects stay alive) and gives back the references it held on its dependencies.</summary>
    public void Unload()
    {
        Util.Log("Unload---- " + m_abName);
        if (Bundle is not null)
        {
            Bundle.Close(dropTaken: false);
            Bundle = null;
            m_iAssetCount = 0;
        }
        else
            Util.LogWarning("Bundle is null: " + m_abName);
        UnloadDependencies();
        m_dicAssetCache.Clear();
    }

    /// <summary>
    /// Closes the bundle file early once everything in it has been taken (or its only asset has):
    /// the entry stays in the cache with its count and keeps serving the cached objects.
    /// </summary>
    public void UnloadSelf()
    {
        // Only assets found count as taken: a cached miss (a name the bundle does not hold) would
        // otherwise close the file before its real assets were read.
        var taken = FoundCount;
        if (Bundle is null || taken == 0 || Persistent)
            return;
        var count = AssetCount;
        if (count > 1 && taken < count)
            return;
        Bundle.Close(dropTaken: false);
        Bundle = null;
        m_iAssetCount = 0;
        Util.Log("=============UnloadSelf ab....: " + m_abName);
    }

    internal void UnloadDependencies()
    {
        if (LoadModule.Instance is not { } module)
            return;
        foreach (var dependency in module.GetDependencies(m_abName))
            LoadedBundleCtrl.Instance.UnReferenceLoadedBundle(dependency);
    }

    private void Stamp() => m_unloadTime = LoadClock.Now;
}
