using Engine.Templates;
using VarnLib;

namespace GRELK;

// Taking assets out of bundles, scenes, and the editor-mode source folder.
public sealed partial class LoadModule
{
    private const string AtlasEnglishPath = "ui/atlas/English/";

    /// <summary>Takes one asset from the bundle of <paramref name="path"/> and hands it (or null) to <paramref name="onLoaded"/>.</summary>
    internal void LoadAssetFromBundle(string path, string assetName, Type type, LoadedCallback? onLoaded, bool async, AssetType assetType, bool bCheck)
    {
        if (GameConst.isEditor)
        {
            LoadAsset(path, onLoaded, type, false, assetType, false);
            return;
        }
        // Every take passes here: the line is only formatted when debug lines are on.
        if (LogMgr.isDebug)
            Util.Log("LoadAssetFromBundle, bundle:" + path + ", asset:" + assetName);
        var request = _takeRequests.Count > 0 ? _takeRequests.Pop() : new TakeRequest(this);
        request.Set(path, assetName, type, onLoaded, bCheck);
        LoadAssetBundle(path, request.Completion, async, null);
    }

    private readonly Stack<TakeRequest> _takeRequests = new();

    // The completion of one take, pooled: a cached take is then no allocation of its own.
    private sealed class TakeRequest
    {
        private readonly LoadModule _module;
        private string _path = "";
        private string _assetName = "";
        private Type _type = typeof(object);
        private LoadedCallback? _onLoaded;
        private bool _bCheck;

        public TakeRequest(LoadModule module)
        {
            _module = module;
            Completion = Complete;
        }

        public LoadedCallback Completion { get; }

        public void Set(string path, string assetName, Type type, LoadedCallback? onLoaded, bool bCheck)
        {
            _path = path;
            _assetName = assetName;
            _type = type;
            _onLoaded = onLoaded;
            _bCheck = bCheck;
        }

        private void Complete(object? data)
        {
            // Back to the pool first: the callback may start the next take.
            var (path, assetName, type, onLoaded, bCheck) = (_path, _assetName, _type, _onLoaded, _bCheck);
            _onLoaded = null;
            _module._takeRequests.Push(this);
            _module.TakeCompleted(data, path, assetName, type, onLoaded, bCheck);
        }
    }

    private void TakeCompleted(object? data, string path, string assetName, Type type, LoadedCallback? onLoaded, bool bCheck)
    {
        if (data is LoadedBundle entry)
        {
            var cache = LoadedBundleCtrl.Instance;
            cache.UnReferenceLoadedBundle(entry.Name);
            // The module keeps every bundle it served open until Clear().
            if (entry.ReferencedCount == 0)
            {
                entry.ReferencedCount = 1;
                m_handLoad.Add(entry.Name);
            }
            var asset = assetName.Length == 0 ? entry : entry.LoadAsset(assetName, type);
            if (type == typeof(ObjectTemplate))
                entry.UnloadSelf();
            // A template destroyed since it was taken (a cleared template cache), or one whose text could not be read, counts as none.
            if (asset is ObjectTemplate { IsReadable: false } or ObjectTemplate { Root.IsAlive: false })
                asset = null;
            if (asset is not null)
            {
                onLoaded?.Invoke(asset);
                return;
            }
        }
        if (!bCheck && !path.StartsWith(AtlasEnglishPath, StringComparison.OrdinalIgnoreCase))
            Util.LogError(LogText.Format("LoadAssetFromBundle, path:{0},name:{1}, asset is null", [path, assetName]));
        onLoaded?.Invoke(null);
    }

    /// <summary>Opens the scene bundle and, with <paramref name="enter"/>, loads the scene from it.</summary>
    public void LoadScene(string name, LoadedCallback? onLoaded, bool async, bool enter)
    {
        if (string.IsNullOrEmpty(name))
        {
            Util.LogWarning(EmptyPathWarning);
            return;
        }
        var sceneName = AssetName(name);
        if (GameConst.isEditor)
        {
            if (enter)
            {
                EditorAssets.RegisterScene(sceneName);
                __LoadScene(sceneName, onLoaded, async);
            }
            else
                onLoaded?.Invoke(null);
            return;
        }
        LoadAssetBundle("Scenes/" + sceneName, data =>
        {
            if (data is not LoadedBundle entry)
            {
                Util.LogError("Load Scene Bundle Fail, name: " + sceneName);
                onLoaded?.Invoke(null);
                return;
            }
            if (enter)
            {
                __LoadScene(sceneName, onLoaded, async);
                return;
            }
            // The module holds one reference per bundle; a second request gives its own back.
            if (!m_handLoad.Add(entry.Name))
                LoadedBundleCtrl.Instance.UnReferenceLoadedBundle(entry.Name);
            onLoaded?.Invoke(entry);
        }, async, null);
    }

    private void __LoadScene(string name, LoadedCallback? onLoaded, bool async)
    {
        var loader = LoaderPool.Instance.GetLoader<LevelLoader>();
        loader.Init(name, onLoaded, async);
        StartLoad(loader, async);
    }

    /// <summary>Editor mode: the asset at "Assets/ResData/" + path + the type's extension below the editor root.</summary>
    public void LoadAsset(string path, LoadedCallback? onLoaded, Type type, bool async, AssetType assetType, bool bCheck)
    {
        var file = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Assets/{0}{1}{2}", AppConst.ResDataDir, path, GetExtOfAsset(assetType));
        var full = Path.Combine(EditorAssets.Root, file);
        if (!File.Exists(full))
        {
            onLoaded?.Invoke(null);
            return;
        }
        var loader = LoaderPool.Instance.GetLoader<AssetLoader>();
        loader.Init(full, type, onLoaded, async);
        StartLoad(loader, async);
    }
}
