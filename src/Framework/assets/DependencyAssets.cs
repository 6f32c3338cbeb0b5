using Engine.Assets;

namespace GRELK;

/// <summary>
/// Resolves the keys a bundle refers to but does not hold: in its direct dependencies as the cache
/// has them open, each of which looks further in its own.
/// </summary>
internal sealed class DependencyAssets(string[] dependencies) : IAssetResolver
{
    public Asset? Resolve(string key, Type type)
    {
        var cache = LoadedBundleCtrl.Instance;
        foreach (var name in dependencies)
        {
            if (cache.GetLoadedBundle(name)?.Bundle is IAssetResolver open && open.Resolve(key, type) is { } asset)
                return asset;
        }
        return null;
    }
}
