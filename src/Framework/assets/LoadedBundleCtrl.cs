using Engine.Bundles;
namespace GRELK;

/// <summary>
/// The loaded-bundle cache: every open bundle by name with its reference count. Unreferenced
/// bundles are closed by the sweeps; persistent ones never are.
/// </summary>
public sealed class LoadedBundleCtrl
{
    private static LoadedBundleCtrl? _instance;

    private readonly Dictionary<string, LoadedBundle> m_loadedBundles = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_persistentBundles = new(StringComparer.Ordinal);

    static LoadedBundleCtrl() => CoreWorld.Changed += static () => _instance = null;

    private LoadedBundleCtrl()
    {
    }

    public static LoadedBundleCtrl Instance => _instance ??= new LoadedBundleCtrl();

    public int Count => m_loadedBundles.Count;

    public IReadOnlyCollection<string> Names => m_loadedBundles.Keys;

    public LoadedBundle? GetLoadedBundle(string abName) => m_loadedBundles.GetValueOrDefault(abName);

    public bool IsLoaded(string abName) => m_loadedBundles.ContainsKey(abName);

    public void SetPersistentBundles(string[] arrAB)
    {
        m_persistentBundles.Clear();
        foreach (var name in arrAB)
        {
            var bundleName = FileHelper.CheckBundleName(name);
            m_persistentBundles.Add(bundleName);
            if (m_loadedBundles.TryGetValue(bundleName, out var open))
                open.Persistent = true;
        }
    }

    public LoadedBundle AddLoadedBundle(string abName, BundleFile bundle, int refCount)
    {
        if (m_loadedBundles.ContainsKey(abName))
            Util.LogWarning(LogText.Format("已经有同名的资源包加载完了: {0}，不应该出现该情况，将被新的覆盖", [abName]));
        var entry = new LoadedBundle(abName, bundle, refCount) { Persistent = m_persistentBundles.Contains(abName) };
        m_loadedBundles[abName] = entry;
        return entry;
    }

    public LoadedBundle? ReferenceLoadedBundle(string abName)
    {
        if (!m_loadedBundles.TryGetValue(abName, out var entry))
            return null;
        entry.ReferencedCount++;
        return entry;
    }

    public LoadedBundle? UnReferenceLoadedBundle(string abName)
    {
        if (!m_loadedBundles.TryGetValue(abName, out var entry))
        {
            Util.LogWarning("卸载包失败，不存在该包： " + abName);
            return null;
        }
        entry.ReferencedCount--;
        return entry;
    }

    /// <summary>
    /// Closes every entry that is neither persistent nor referenced (with <paramref name="onlyTimeout"/>,
    /// only those idle for the cache time). A full sweep goes round again while closing a bundle let go
    /// of the last reference on a dependency, so it leaves no unreferenced bundle open.
    /// </summary>
    public void ClearNoneRefBundle(bool onlyTimeout)
    {
        bool removed;
        do
        {
            removed = false;
            foreach (var name in m_loadedBundles.Keys.ToArray())
            {
                if (!m_loadedBundles.TryGetValue(name, out var entry) || !entry.IsCanRemove)
                    continue;
                if (onlyTimeout && !entry.IsTimeOut)
                    continue;
                RemoveLoadedBundle(name);
                removed = true;
            }
        }
        while (removed && !onlyTimeout);
    }

    public void HandRemoveBundle(string abName)
    {
        if (!m_loadedBundles.TryGetValue(abName, out var entry))
        {
            Util.LogWarning("移除加载完的包失败，不存在该包： " + abName);
            return;
        }
        if (entry.Persistent || entry.ReferencedCount >= 1)
        {
            Util.LogWarning("手动移除包失败，该包还被引用中： " + abName);
            return;
        }
        entry.Unload();
        m_loadedBundles.Remove(abName);
    }

    internal void RemoveLoadedBundle(string abName)
    {
        if (!m_loadedBundles.TryGetValue(abName, out var entry))
        {
            Util.LogWarning(LogText.Format("移除加载完的包失败，不存在该包：{0}", [abName]));
            return;
        }
        // Out of the map first: closing gives back dependency references, which must not find it.
        m_loadedBundles.Remove(abName);
        entry.Unload();
    }
}
