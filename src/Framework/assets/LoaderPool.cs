/*
 * Hands out and takes back loaders so that finished ones are reused, with one first-in-first-out
 * queue per concrete loader type. GetLoader picks the queue by its type argument and constructs a
 * loader when nothing idle is there; RecycleLoader resets a loader and queues it by its runtime
 * type. Init must run on a loader taken from here before Load.
 */
using VarnLib;

namespace GRELK;

/// <summary>Idle loaders of each kind, reused oldest first.</summary>
public sealed class LoaderPool
{
    private static LoaderPool? _instance;

    private readonly Queue<BundleLoader> m_bundlePool = new();
    private readonly Queue<AssetLoader> m_assetPool = new();
    private readonly Queue<LevelLoader> m_scenePool = new();

    /// <summary>
    /// A world change drops the whole pool, so the next Instance access starts with empty queues.
    /// </summary>
    static LoaderPool() => CoreWorld.Changed += static () => _instance = null;

    private LoaderPool()
    {
    }

    public static LoaderPool Instance => _instance ??= new LoaderPool();

    public int IdleCount => m_bundlePool.Count + m_assetPool.Count + m_scenePool.Count;

    public T GetLoader<T>() where T : Loader, new()
    {
        Loader? idle = typeof(T) == typeof(BundleLoader) ? Take(m_bundlePool)
            : typeof(T) == typeof(AssetLoader) ? Take(m_assetPool)
            : typeof(T) == typeof(LevelLoader) ? Take(m_scenePool)
            : null;
        return idle as T ?? new T();
    }

    /// <summary>
    /// Null is ignored. A loader of another type is reset but not kept.
    /// </summary>
    public void RecycleLoader(Loader? loader)
    {
        if (loader is null)
            return;
        loader.Reset();
        switch (loader)
        {
            case BundleLoader bundle:
                m_bundlePool.Enqueue(bundle);
                break;
            case AssetLoader asset:
                m_assetPool.Enqueue(asset);
                break;
            case LevelLoader scene:
                m_scenePool.Enqueue(scene);
                break;
        }
    }

    private static T? Take<T>(Queue<T> pool) where T : class => pool.TryDequeue(out var loader) ? loader : null;
}
