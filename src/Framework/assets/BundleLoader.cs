using Engine.Bundles;
using Engine.Web;
using GRELK;

namespace VarnLib;

/// <summary>
/// Opens one bundle after its direct dependencies. Every requester adds a callback, every bundle
/// that depends on this one adds itself as a parent; at completion each of them holds one reference
/// on the new cache entry, and the parents are told the dependency is done, opened or not.
/// </summary>
public sealed class BundleLoader : Loader
{
    public enum BundleState
    {
        NotExist = 0,
        Loading = 1,
        Loaded = 2,
        JustLoad = 3,
    }

    private string m_abName = "";
    private BundleOpening? m_abRequest;
    private WebRequest? m_wwwRequest;
    private int m_stateCurrent;
    private int m_stageCount = 1;
    private readonly List<BundleLoader> m_parents = [];
    private readonly List<string> m_childs = [];
    private bool allChildsPassed;
    private LoadedCallback? m_onRefLoaded;
    private bool _isManifest;

    public BundleLoader()
        : base(LoaderType.BUNDLE)
    {
    }

    public string BundleName => m_abName;

    /// <summary>Dependencies this loader still waits for.</summary>
    public IReadOnlyList<string> PendingChildren => m_childs;

    public IReadOnlyList<BundleLoader> Parents => m_parents;

    public void Init(string path, string abName, LoadedCallback? refCallback, bool async, BundleLoader? parent, bool manifest)
    {
        base.Init(path, null, async);
        Util.Log(LogText.Format("Init BundleLoader path:{0}, name:{1}", [path, abName]));
        m_abName = abName;
        _isManifest = manifest;
        AddHandleCallBack(refCallback);
        AddParent(parent);
        if (!BundleLoaderCtrl.Instance.AddBundleLoader(abName, this))
            return;
        if (!manifest && LoadModule.Instance is { } module)
        {
            var dependencies = module.GetDependencies(abName);
            for (var i = 0; i < dependencies.Length; i++)
            {
                var child = dependencies[i];
                m_childs.Add(child);
                if (i == dependencies.Length - 1)
                    allChildsPassed = true;
                var answer = module.LoadAssetBundle(child, null, async, this);
                if (answer is BundleState.NotExist or BundleState.Loaded)
                    m_childs.Remove(child);
            }
            if (m_childs.Count > 0 || m_state == LoaderState.FINISHED)
                return;
        }
        StartLoad();
    }

    public void AddHandleCallBack(LoadedCallback? callback)
    {
        if (callback is not null)
            m_onRefLoaded += callback;
    }

    public void AddParent(BundleLoader? parent)
    {
        if (parent is not null)
            m_parents.Add(parent);
    }

    /// <summary>A dependency has finished (opened or not); the last one lets this bundle open.</summary>
    public void ChildLoadEnd(string abName)
    {
        if (string.IsNullOrEmpty(abName))
        {
            Util.LogWarning("移出依赖包失败，包名为空");
            return;
        }
        if (!m_childs.Remove(abName))
            Util.LogWarning("移出刚加载完的依赖包失败，因为不存在该依赖包");
        if (m_childs.Count == 0 && allChildsPassed)
            StartLoad();
    }

    internal void StartLoad() => LoadModule.Instance?.StartLoad(this, m_async);

    public override void Load()
    {
        base.Load();
        if (string.IsNullOrEmpty(m_path))
        {
            OnLoaded(null);
            Util.LogError("路径不能为空--------");
            return;
        }
        if (m_async && m_path.Contains(AppConst.AssetDir, StringComparison.Ordinal))
        {
            m_wwwRequest = CoreWorld.Required.Web.Get(WebAddressOf(FileHelper.GetWWWPath(m_path)));
            return;
        }
        var location = Location(m_path);
        if (m_async)
        {
            m_abRequest = CoreWorld.Required.Bundles.OpenAsync(location);
            return;
        }
        BundleFile? bundle = null;
        try
        {
            bundle = CoreWorld.Required.Bundles.Open(location);
        }
        catch (Exception e)
        {
            Util.LogError(e.Message);
        }
        OnLoaded(bundle);
    }

    public override void Update()
    {
        if (m_state != LoaderState.LOADING)
            return;
        if (m_abRequest is { } request)
        {
            if (request.IsDone)
            {
                m_stateCurrent = 1;
                OnLoaded(request.Bundle);
            }
            else
                OnLoadProgress((request.Progress + m_stateCurrent) / m_stageCount);
            return;
        }
        if (m_wwwRequest is { } www)
        {
            if (www.IsDone)
            {
                m_stateCurrent = 1;
                if (www.Error is null)
                    OnLoaded(CoreWorld.Required.Bundles.Open(www.Bytes, m_path));
                else
                {
                    Util.LogError(www.Error);
                    OnLoaded(null);
                }
            }
            else
                OnLoadProgress((www.DownloadProgress + m_stateCurrent) / m_stageCount);
        }
    }

    public override void Reset()
    {
        base.Reset();
        m_stateCurrent = 0;
        m_stageCount = 1;
        m_parents.Clear();
        m_childs.Clear();
        allChildsPassed = false;
        _isManifest = false;
        m_onRefLoaded = null;
        m_abRequest = null;
        m_wwwRequest?.Dispose();
        m_wwwRequest = null;
    }

    // On the desktop the packaged folder is a plain folder, so its paths come back without a scheme,
    // which a web request cannot take: they are asked for as file addresses.
    private static string WebAddressOf(string address) =>
        address.Contains("://", StringComparison.Ordinal) ? address : "file://" + (address.StartsWith('/') ? "" : "/") + address;

    // A file that exists is opened as a file; anything else is taken to lie inside the package.
    private static string Location(string path) => LocationOf(FileHelper.GetAPKPath(path));

    internal static string LocationOf(string apkPath) => File.Exists(apkPath) ? "file://" + apkPath : "jar:file://" + apkPath;

    internal void OnLoaded(BundleFile? ab)
    {
        Util.Log("LoadAsset---- " + m_abName);
        if (ab is null)
            Util.LogError("加载包失败 " + m_path);
        Util.Log(LogText.Format("Load {0} - {1} use {2}ms", [m_path, m_async, m_watch.ElapsedMilliseconds]));
        OnLoadCompleted(ab);
        BundleLoaderCtrl.Instance.RemoveBundleLoader(m_abName);
        var callbacks = m_onRefLoaded;
        var count = (callbacks?.GetInvocationList().Length ?? 0) + m_parents.Count;
        LoadedBundle? entry = null;
        if (ab is not null)
        {
            // Keys the bundle refers to but does not hold are in the bundles it depends on, open by now.
            if (!_isManifest && LoadModule.Instance is { } module && module.GetDependencies(m_abName) is { Length: > 0 } dependencies)
                ab.References = new DependencyAssets(dependencies);
            entry = LoadedBundleCtrl.Instance.AddLoadedBundle(m_abName, ab, count);
        }
        if (callbacks is not null)
        {
            Util.Log("OnLoaded  m_onRefLoaded call---- ");
            callbacks(entry);
        }
        // A parent may finish (and start its own parents) while we go over the list: copy it first.
        if (m_parents.Count == 0)
            return;
        var parents = m_parents.ToArray();
        m_parents.Clear();
        foreach (var parent in parents)
            parent.ChildLoadEnd(m_abName);
    }
}
