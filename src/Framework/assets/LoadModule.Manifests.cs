/*
 * Answers which bundles exist, which manifest type a bundle belongs to and which bundles it
 * depends on. LoadManifest and LoadSubPack open a manifest bundle, keep the manifest object and
 * index its names: main names go into _bundleNameSet, sub-pack names into m_SubBundle under their
 * sub-pack. The lookups only read these indexes, so the loads must come first. A bundle request
 * asks ManifestHasBundleInfo, then ManifestHasSubBundleInfo for a name with a sub-pack head, and
 * GetManifestType then decides under which manifest name the file is searched.
 */
using Engine.Bundles;
using VarnLib;

namespace GRELK;

// Manifests: which bundles exist, which manifest lists each one, and what each depends on.
public sealed partial class LoadModule
{
    /// <summary>
    /// A missing bundle whose name starts with this head, in any case, is not logged as an error;
    /// the lookup's result is the same as for other missing names.
    /// </summary>
    private const string AtlasEnglishHead = "ui^atlas^English^";

    /// <summary>Reads the manifests of the sub-packs the hot start names (none without a hot start).</summary>
    public void LoadSubPack()
    {
        m_SubBundle.Clear();
        m_SubmanifestNames.Clear();
        foreach (var sub in FileHelper.HotStartSubPacks() ?? [])
        {
            var path = FileHelper.SearchSubFilePath(sub, AppConst.UIBundName, AppConst.UIBundName);
            if (!File.Exists(path))
            {
                // With no file at the searched path, only sub-packs named in SubPackArr fall back
                // to the app content folder; others are skipped and get no entry in m_SubBundle.
                if (!AppConst.SubPackArr.Contains(sub, StringComparison.Ordinal))
                    continue;
                path = GameConst.AppContentPath() + AppConst.SubPackName + "^" + sub + "^" + AppConst.UIBundName + "^" + AppConst.UIBundName;
            }
            BundleManifest? manifest = null;
            var loader = LoaderPool.Instance.GetLoader<BundleLoader>();
            // Loaded with async false: the code after Init reads the manifest variable, so it
            // relies on the callback having run by then.
            loader.Init(path, AppConst.UIBundName, data =>
            {
                if (data is LoadedBundle entry && entry.LoadAsset(ManifestAssetName, typeof(BundleManifest)) is BundleManifest read)
                {
                    manifest = read;
                    if (!m_SubmanifestNames.TryGetValue(sub, out var manifests))
                        m_SubmanifestNames[sub] = manifests = new Dictionary<string, BundleManifest>(StringComparer.Ordinal);
                    Util.LogError(sub);
                    manifests[AppConst.UIBundName] = read;
                    Util.Log("manifest ab in not null over----");
                }
                else
                    Util.LogError("manifest ab is null---------");
                // Each sub-pack's manifest is opened under the same bundle name, so this one is
                // released, read or not, before the next is opened.
                ReleaseManifestBundle();
            }, false, null, true);
            var names = new List<string>();
            if (manifest is not null)
            {
                foreach (var name in manifest.BundleNames)
                {
                    if (names.Contains(name))
                    {
                        Util.LogError(LogText.Format("别的清单已同名的包名，{0} {1}", [AppConst.UIBundName, name]));
                        continue;
                    }
                    names.Add(name);
                }
            }
            // Registered even when the manifest could not be read: the list is then empty, but
            // GetManifestType still recognises the sub-pack's name as a head.
            m_SubBundle[sub] = names;
        }
    }

    /// <summary>
    /// Replaces the manifest of one type and adds its names to the main index. It does not empty
    /// that index; Init clears m_bundleNames and _bundleNameSet before calling.
    /// </summary>
    private void LoadManifest(ManifestType mType)
    {
        // The old manifest and its head go first, so a failed read leaves no entry for this type
        // and the method returns below without adding names.
        if (m_manifests.Remove(mType))
            m_bundleHeads.Remove(mType);
        var manifestName = mType == ManifestType.UI_Bundles ? AppConst.UIBundName : AppConst.WorldBundName;
        Util.Log("LoadManifest manifestName " + manifestName);
        m_manifestNames.Add(manifestName);
        var path = FileHelper.SearchFilePath(manifestName, manifestName);
        Util.Log("strFullPath: " + path);
        var loader = LoaderPool.Instance.GetLoader<BundleLoader>();
        Engine.Diagnostics.StartupTrace.Mark("manifest-open");
        loader.Init(path, manifestName, data =>
        {
            Engine.Diagnostics.StartupTrace.Mark("manifest-opened");
            if (data is LoadedBundle entry && entry.LoadAsset(ManifestAssetName, typeof(BundleManifest)) is BundleManifest manifest)
            {
                m_manifests[mType] = manifest;
                // The head is the enum name up to the underscore, in lower case: UI_Bundles gives
                // "ui". GetManifestType compares it with the first segment of a bundle name.
                m_bundleHeads[mType] = mType.ToString().Split('_')[0].ToLowerInvariant();
                Util.Log("manifest ab in not null over----");
            }
            else
                Util.LogError("manifest ab is null---------");
            ReleaseManifestBundle();
        }, false, null, true);
        Engine.Diagnostics.StartupTrace.Mark("manifest-read");
        if (!m_manifests.TryGetValue(mType, out var held))
            return;
        foreach (var name in held.BundleNames)
        {
            // A repeated name is logged but still added to m_bundleNames, so that list can hold
            // duplicates while the set cannot.
            if (!_bundleNameSet.Add(name))
                Util.LogError(LogText.Format("别的清单已同名的包名，{0} {1}", [manifestName, name]));
            m_bundleNames.Add(name);
        }
    }

    // The manifest object stays; the file it came from is closed at once.
    private static void ReleaseManifestBundle()
    {
        var cache = LoadedBundleCtrl.Instance;
        cache.UnReferenceLoadedBundle(AppConst.UIBundName);
        cache.HandRemoveBundle(AppConst.UIBundName);
    }

    /// <summary>
    /// Bundle names are compared in lower case, manifest names exactly as given. A sub-pack's
    /// bundle is found only by its full name, sub-pack head included; isShow affects logging alone.
    /// </summary>
    public bool ManifestHasBundleInfo(string abName, bool isShow)
    {
        var lower = abName.ToLowerInvariant();
        if (_bundleNameSet.Contains(lower) || m_manifestNames.Contains(abName))
            return true;
        foreach (var list in m_SubBundle.Values)
        {
            if (list.Contains(lower))
                return true;
        }
        if (isShow && !lower.StartsWith(AtlasEnglishHead, StringComparison.OrdinalIgnoreCase))
            Util.LogError("清单中无该bundle: " + lower);
        return false;
    }

    /// <summary>
    /// Puts each sub-pack's name before the bundle name and returns the first listed result: for a
    /// sub-pack "Foo", "UI^x" is looked up as "foo^ui^x". Returns an empty string when none lists
    /// it, which LoadAssetBundle reports as NotExist.
    /// </summary>
    public string ManifestHasSubBundleInfo(string abName)
    {
        var lower = abName.ToLowerInvariant();
        foreach (var (sub, list) in m_SubBundle)
        {
            var candidate = sub.ToLowerInvariant() + "^" + lower;
            if (list.Contains(candidate))
                return candidate;
        }
        if (!lower.StartsWith(AtlasEnglishHead, StringComparison.OrdinalIgnoreCase))
            Util.LogError("清单中无该bundle: " + lower);
        return "";
    }

    /// <summary>
    /// The comparison is exact, with no lowering of case. The loop does not stop at a match, so the
    /// last sub-pack listing the name wins; an empty string means none does.
    /// </summary>
    public string CheckSubPack(string abName)
    {
        var found = "";
        foreach (var (sub, list) in m_SubBundle)
        {
            if (list.Contains(abName))
                found = sub;
        }
        return found;
    }

    /// <summary>
    /// A sub-pack that lists the bundle takes precedence over the main manifests. The result is
    /// direct dependencies only, and an empty array when the manifest is not held.
    /// </summary>
    public string[] GetDependencies(string abName)
    {
        var sub = CheckSubPack(abName);
        var type = GetManifestType(abName);
        if (sub.Length == 0)
        {
            if (m_manifests.TryGetValue(type, out var manifest))
                return manifest.DirectDependencies(abName);
            Util.LogError("获取依赖包名失败，清单为空 : " + abName);
            return [];
        }
        var name = type == ManifestType.UI_Bundles ? AppConst.UIBundName : AppConst.WorldBundName;
        return m_SubmanifestNames.TryGetValue(sub, out var manifests) && manifests.TryGetValue(name, out var subManifest)
            ? subManifest.DirectDependencies(abName)
            : [];
    }

    public ManifestType GetManifestType(string abName)
    {
        if (abName == AppConst.UIBundName)
            return ManifestType.UI_Bundles;
        if (abName == AppConst.WorldBundName)
            return ManifestType.World_Bundles;
        var segments = abName.Split('^');
        var head = segments[0];
        foreach (var sub in m_SubBundle.Keys)
        {
            // Steps over the sub-pack head so that the next segment decides: with a sub-pack
            // "Foo", "foo^ui^x" is judged by "ui". The name must already be in lower case, as only
            // the sub-pack's name is lowered here.
            if (sub.ToLowerInvariant() == head && segments.Length > 1)
            {
                head = segments[1];
                break;
            }
        }
        // Heads such as "data1" or "luax" count as "lua". They match below only if a manifest with
        // that head has been read; otherwise the listing decides.
        if (head.StartsWith("data", StringComparison.Ordinal) || head.StartsWith("lua", StringComparison.Ordinal))
            head = "lua";
        foreach (var (type, text) in m_bundleHeads)
        {
            if (text == head)
                return type;
        }
        // Every bundle a "Lobby" manifest lists (the main one or a sub-pack's) is main content, whatever
        // its head: its file carries that manifest's name and the manifest knows its dependencies (a
        // scene bundle needs its pictures and templates open before it).
        return ListedByLobby(abName) ? ManifestType.UI_Bundles : ManifestType.World_Bundles;
    }

    private bool ListedByLobby(string abName)
    {
        if (_bundleNameSet.Contains(abName))
            return true;
        foreach (var list in m_SubBundle.Values)
        {
            if (list.Contains(abName))
                return true;
        }
        return false;
    }

    /// <summary>
    /// LoadAsset appends this to the path in editor mode. Where it is empty, as for Shader or an
    /// unlisted value, the path itself must name the whole file.
    /// </summary>
    public static string GetExtOfAsset(AssetType assetType) => assetType switch
    {
        AssetType.Asset => ".asset",
        AssetType.Csv => ".csv",
        AssetType.Txt => ".txt",
        AssetType.Mat => ".mat",
        AssetType.Xml => ".xml",
        AssetType.AudioMp3 => ".mp3",
        AssetType.AudioWav => ".wav",
        AssetType.SceneObject => ".prefab",
        AssetType.Shader => "",
        AssetType.Font => ".fontsettings",
        AssetType.Texture => ".png",
        AssetType.Bytes => ".bytes",
        AssetType.TextureJpg => ".jpg",
        _ => "",
    };
}
