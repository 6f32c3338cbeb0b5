namespace Engine.Assets;

/// <summary>A plain key → asset table; the content builders fill one, bundles supply another.</summary>
public sealed class AssetTable : IAssetResolver
{
    private readonly Dictionary<string, Asset> _assets = new(StringComparer.Ordinal);

    public int Count => _assets.Count;

    /// <summary>Adds the asset under <paramref name="key"/> and stamps the key on it.</summary>
    public T Add<T>(string key, T asset) where T : Asset
    {
        asset.Key = key;
        if (asset.Name.Length == 0)
            asset.Name = Path.GetFileNameWithoutExtension(key);
        _assets[key] = asset;
        return asset;
    }

    public T? Get<T>(string key) where T : Asset => _assets.TryGetValue(key, out var a) ? a as T : null;

    public Asset? Resolve(string key, Type type) =>
        _assets.TryGetValue(key, out var a) && type.IsInstanceOfType(a) ? a : null;
}
