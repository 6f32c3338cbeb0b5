using Engine.Assets;

namespace Engine.Scenes;

/// <summary>Resolves the asset keys of a scene read from a bundle: each open bundle in turn, the most recently opened first.</summary>
internal sealed class BundleSceneAssets(World world) : IAssetResolver
{
    public Asset? Resolve(string key, Type type)
    {
        var open = world.Bundles.Opened;
        for (var i = open.Count - 1; i >= 0; i--)
        {
            if (((IAssetResolver)open[i]).Resolve(key, type) is { } asset)
                return asset;
        }
        return null;
    }
}
