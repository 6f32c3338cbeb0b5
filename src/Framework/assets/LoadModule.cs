using Engine.Bundles;
using Engine.Assets;
using Engine.Audio;
using Engine.Objects;
using Engine.Rendering;
using Engine.Templates;
using Engine.UI;
using VarnLib;

namespace GRELK;

/// <summary>
/// The entry point for loading assets from bundles. It reads the main manifest and the sub-packs'
/// manifests, turns typed requests into bundle requests, runs the loaders at most three at a time,
/// keeps its own reference on every bundle it served until <see cref="Clear"/>, and sweeps bundles
/// nobody references. In editor mode assets come from the content build's unpacked folder instead.
/// </summary>
public sealed partial class LoadModule : Behaviour, IBundleListing
{
    public enum ManifestType
    {
        UI_Bundles = 0,
        Lua_Bundles = 1,
        World_Bundles = 2,
    }

    public enum AssetType
    {
        Asset = 0,
        Csv = 1,
        Txt = 2,
        Mat = 3,
        Xml = 4,
        AudioMp3 = 5,
        AudioWav = 6,
        SceneObject = 7,
        Shader = 8,
        Font = 9,
        Texture = 10,
        Bytes = 11,
        TextureJpg = 12,
    }

    /// <summary>The name of the manifest object inside every manifest bundle.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    private const string EmptyPathWarning = "资源路径不能为空---";

    private static LoadModule? _instance;

    private readonly Dictionary<ManifestType, BundleManifest> m_manifests = [];
    private readonly Dictionary<ManifestType, string> m_bundleHeads = [];
    private readonly List<string> m_bundleNames = [];
    private readonly HashSet<string> _bundleNameSet = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> m_SubBundle = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, BundleManifest>> m_SubmanifestNames = new(StringComparer.Ordinal);
    private readonly List<string> m_manifestNames = [];
    private readonly List<Loader> m_loaders = [];
    private readonly Queue<Loader> m_loaderQueue = new();
    private readonly HashSet<string> m_handLoad = new(StringComparer.Ordinal);
    private double m_lastClear;

    // The answer of a synchronous typed load, filled by its callback during the call.
    private object? _syncResult;
    private readonly LoadedCallback _takeSyncResult;

    static LoadModule() => CoreWorld.Changed += static () =>
    {
        _instance = null;
        ReadAheadScenes.Clear();
    };

    /// <summary>
    /// Scenes (asset paths such as "Scenes/Catalogue") read ahead on a worker once the main manifest
    /// names their bundles, so the frame that loads one only takes its assets.
    /// </summary>
    public static List<string> ReadAheadScenes { get; } = [];

    public LoadModule() => _takeSyncResult = data => _syncResult = data;

    /// <summary>The most recently created load module, or null before one exists.</summary>
    public static LoadModule? Instance => _instance is { IsAlive: true } ? _instance : null;

    public IReadOnlyList<string> BundleNames => m_bundleNames;

    public IReadOnlyList<string> ManifestNames => m_manifestNames;

    public IReadOnlyCollection<string> HandLoaded => m_handLoad;

    public IReadOnlyList<Loader> ActiveLoaders => m_loaders;

    public int QueuedLoaderCount => m_loaderQueue.Count;

    /// <summary>Sub-packs registered by <see cref="LoadSubPack"/>, in registration order, with their bundle names.</summary>
    public IReadOnlyDictionary<string, List<string>> SubBundles => m_SubBundle;

    public bool HasManifest(ManifestType type) => m_manifests.ContainsKey(type);

    protected override void OnCreate()
    {
        CoreWorld.Adopt(World);
        // Templates in bundles carry the framework's own components (atlas holders, click sounds).
        World.ComponentTypes.AddAssembly(typeof(LoadModule).Assembly);
        _instance = this;
        FileHelper.LoadModuleSource = static () => Instance;
    }

    protected override void OnFrame()
    {
        for (var i = m_loaders.Count - 1; i >= 0; i--)
        {
            if (i >= m_loaders.Count)
                continue;
            var loader = m_loaders[i];
            loader.Update();
            if (loader.IsFinish)
            {
                m_loaders.RemoveAt(i);
                LoaderPool.Instance.RecycleLoader(loader);
            }
        }
        var n = Math.Min(AppConst.SyncCount - m_loaders.Count, m_loaderQueue.Count);
        for (var i = 0; i < n; i++)
        {
            var loader = m_loaderQueue.Dequeue();
            m_loaders.Add(loader);
            loader.Load();
            loader.Update();
        }
        UpdateAssetBundleCache();
    }

    public void Init(LoadedCallback? onInit)
    {
        if (!GameConst.isEditor)
        {
            m_bundleNames.Clear();
            _bundleNameSet.Clear();
            LoadManifest(ManifestType.UI_Bundles);
            Util.Log("LoadManifest manifest over---------");
            ReadScenesAhead();
        }
        FileHelper.AddBigBundleName("UI/Materials");
        LoadedBundleCtrl.Instance.SetPersistentBundles(["shaders"]);
        onInit?.Invoke(null);
    }

    // Only scenes of the main manifest's bundles: where a load would find them is known without a line.
    private void ReadScenesAhead()
    {
        foreach (var path in ReadAheadScenes)
        {
            var sceneName = AssetName(path);
            var name = FileHelper.QuietBundleName("Scenes/" + sceneName);
            if (!ManifestHasBundleInfo(name, false))
                continue;
            var file = FileHelper.QuietFilePath(GetManifestType(name) == ManifestType.UI_Bundles ? AppConst.UIBundName : AppConst.WorldBundName, name);
            if (file.Length == 0)
                continue;
            World.Scenes.ReadAhead(sceneName, BundleLoader.LocationOf(FileHelper.QuietAPKPath(file)));
        }
    }

    /// <summary>Releases the module's own references and every unreferenced bundle, then frees unused assets.</summary>
    public void Clear()
    {
        if (!GameConst.isEditor)
        {
            foreach (var name in m_handLoad)
                LoadedBundleCtrl.Instance.UnReferenceLoadedBundle(name);
            m_handLoad.Clear();
            LoadedBundleCtrl.Instance.ClearNoneRefBundle(false);
        }
        GC.Collect();
    }

    public void StartLoad(Loader loader, bool async)
    {
        if (async)
        {
            m_loaderQueue.Enqueue(loader);
            return;
        }
        m_loaders.Add(loader);
        loader.Load();
    }

    internal void UpdateAssetBundleCache()
    {
        var now = LoadClock.Now;
        if (now - m_lastClear < AppConst.AssetCacheTime)
            return;
        m_lastClear = now;
        LoadedBundleCtrl.Instance.ClearNoneRefBundle(true);
    }

    /// <summary>Requests a bundle with its dependencies; the answer says what happened to the request.</summary>
    public BundleLoader.BundleState LoadAssetBundle(string path, LoadedCallback? onLoaded, bool async, BundleLoader? parent)
    {
        var name = FileHelper.CheckBundleName(path);
        if (!ManifestHasBundleInfo(name, false))
        {
            name = ManifestHasSubBundleInfo(name);
            if (name.Length == 0)
            {
                onLoaded?.Invoke(null);
                return BundleLoader.BundleState.NotExist;
            }
        }
        var cache = LoadedBundleCtrl.Instance;
        if (cache.ReferenceLoadedBundle(name) is { } open)
        {
            onLoaded?.Invoke(open);
            return BundleLoader.BundleState.Loaded;
        }
        if (BundleLoaderCtrl.Instance.GetBundleLoader(name) is { } inProgress)
        {
            inProgress.AddHandleCallBack(onLoaded);
            inProgress.AddParent(parent);
            return BundleLoader.BundleState.Loading;
        }
        var manifestName = GetManifestType(name) == ManifestType.UI_Bundles ? AppConst.UIBundName : AppConst.WorldBundName;
        var file = FileHelper.SearchFilePath(manifestName, name);
        var loader = LoaderPool.Instance.GetLoader<BundleLoader>();
        loader.Init(file, name, onLoaded, async, parent, false);
        return BundleLoader.BundleState.JustLoad;
    }

    // ---- typed loads ----

    public ObjectTemplate? LoadPrefab(string strPath) =>
        TakeSync(strPath, typeof(ObjectTemplate), AssetType.SceneObject, false) as ObjectTemplate;

    public void LoadPrefab(string strPath, LoadedCallback? onLoaded)
    {
        if (string.IsNullOrEmpty(strPath))
        {
            Util.LogWarning(EmptyPathWarning);
            return;
        }
        LoadAssetFromBundle(strPath, AssetName(strPath), typeof(ObjectTemplate), onLoaded, true, AssetType.SceneObject, false);
    }

    public Asset? LoadResByPath(string strPath, AssetType assetType, bool bCheck) =>
        TakeSync(strPath, typeof(Asset), assetType, bCheck) as Asset;

    public DataAsset? LoadTextAsset(string strPath, AssetType assetType, bool bCheck) =>
        TakeSync(strPath, typeof(DataAsset), assetType, bCheck) as DataAsset;

    public Material? LoadMaterial(string strPath) =>
        TakeSync(strPath, typeof(Material), AssetType.Mat, false) as Material;

    public Shader? LoadShader(string shaderName)
    {
        if (string.IsNullOrEmpty(shaderName))
        {
            Util.LogWarning(EmptyPathWarning);
            return null;
        }
        return TakeSync("shaders", shaderName, typeof(Shader), AssetType.Shader, false) as Shader;
    }

    public AudioClip? LoadAudio(string strPath, AssetType assetType) =>
        TakeSync(strPath, typeof(AudioClip), assetType, false) as AudioClip;

    public FontFace? LoadFont(string strPath) =>
        TakeSync(strPath, typeof(FontFace), AssetType.Font, false) as FontFace;

    public Texture? LoadTexture(string strPath) =>
        TakeSync(strPath, typeof(Texture), AssetType.Texture, false) as Texture;

    /// <summary>A texture through <paramref name="onLoaded"/>, before returning when the bundle opens at once.</summary>
    public void LoadTextureAsync(string strPath, LoadedCallback? onLoaded) =>
        TakeThrough(strPath, typeof(Texture), AssetType.Texture, onLoaded);

    public void LoadTextureJpgAsync(string strPath, LoadedCallback? onLoaded) =>
        TakeThrough(strPath, typeof(Texture), AssetType.TextureJpg, onLoaded);

    private void TakeThrough(string strPath, Type type, AssetType assetType, LoadedCallback? onLoaded)
    {
        if (string.IsNullOrEmpty(strPath))
        {
            Util.LogWarning(EmptyPathWarning);
            return;
        }
        LoadAssetFromBundle(strPath, AssetName(strPath), type, data => onLoaded?.Invoke(type.IsInstanceOfType(data) ? data : null), false, assetType, false);
    }

    private object? TakeSync(string strPath, Type type, AssetType assetType, bool bCheck)
    {
        if (string.IsNullOrEmpty(strPath))
        {
            Util.LogWarning(EmptyPathWarning);
            return null;
        }
        return TakeSync(strPath, AssetName(strPath), type, assetType, bCheck);
    }

    // What the callback received during the call: null when the bundle is still opening elsewhere.
    private object? TakeSync(string strPath, string assetName, Type type, AssetType assetType, bool bCheck)
    {
        var outer = _syncResult;
        _syncResult = null;
        LoadAssetFromBundle(strPath, assetName, type, _takeSyncResult, false, assetType, bCheck);
        var result = _syncResult;
        _syncResult = outer;
        return OfType(result, type);
    }

    // Templates, shaders, clips and fonts must be exactly what was asked; the engine's asset classes are sealed.
    private static object? OfType(object? data, Type type) => data is not null && type.IsInstanceOfType(data) ? data : null;

    private static string AssetName(string path)
    {
        var cut = path.LastIndexOf('/');
        return cut < 0 ? path : path[(cut + 1)..];
    }
}
