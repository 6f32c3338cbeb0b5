namespace GRELK;

/// <summary>
/// What the bundle-file lookup asks of the load module: whether a manifest lists a bundle, and the
/// bundle names of each registered sub-pack in registration order. The load module installs
/// itself through <see cref="FileHelper.LoadModuleSource"/>.
/// </summary>
public interface IBundleListing
{
    bool ManifestHasBundleInfo(string abName, bool isShow);

    IReadOnlyDictionary<string, List<string>> SubBundles { get; }
}
