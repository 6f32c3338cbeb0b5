using VarnLib;

namespace GRELK;

/// <summary>The bundle loaders in progress by bundle name, so a second request joins the first.</summary>
public sealed class BundleLoaderCtrl
{
    private static BundleLoaderCtrl? _instance;

    private readonly Dictionary<string, BundleLoader> m_BundleLoaders = new(StringComparer.Ordinal);

    static BundleLoaderCtrl() => CoreWorld.Changed += static () => _instance = null;

    private BundleLoaderCtrl()
    {
    }

    public static BundleLoaderCtrl Instance => _instance ??= new BundleLoaderCtrl();

    public int Count => m_BundleLoaders.Count;

    /// <summary>Registers the loader; a name already registered is refused with an error.</summary>
    public bool AddBundleLoader(string abName, BundleLoader loader)
    {
        if (!m_BundleLoaders.TryAdd(abName, loader))
        {
            Util.LogError("包已经在加载中了，你又重复加载了，包名：" + abName);
            return false;
        }
        return true;
    }

    public void RemoveBundleLoader(string abName)
    {
        Util.Log("RemoveBundleLoader---- " + abName);
        if (!m_BundleLoaders.Remove(abName))
            Util.LogError("移出失败，包不在在加载队列中，包名：" + abName);
    }

    public BundleLoader? GetBundleLoader(string abName) => m_BundleLoaders.GetValueOrDefault(abName);
}
