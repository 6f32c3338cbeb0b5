using Engine.Scenes;
using GRELK;

namespace VarnLib;

/// <summary>
/// Loads one scene by name. An asynchronous load holds the scene back until a listener of
/// <see cref="OnAsyncLoading"/> allows activation; the callback gets true once it is ready.
/// When done, the scene's bundle loses the reference the scene request held and closes if idle.
/// </summary>
public sealed class LevelLoader : Loader
{
    private SceneLoadOperation? m_request;

    public LevelLoader()
        : base(LoaderType.SCENE)
    {
    }

    /// <summary>Progress of every asynchronous scene load, with its operation (null before it exists).</summary>
    public static event Action<SceneLoadOperation?, float>? OnAsyncLoading;

    static LevelLoader() => CoreWorld.Changed += static () => OnAsyncLoading = null;

    public SceneLoadOperation? Request => m_request;

    public override void Load()
    {
        base.Load();
        Util.Log("LoadScene: " + m_path);
        var scenes = CoreWorld.Required.Scenes;
        if (m_async)
        {
            if (scenes.CanLoad(m_path))
            {
                m_request = scenes.LoadAsync(m_path);
                m_request.ActivationAllowed = false;
            }
            return;
        }
        // A scene that could not be loaded is reported as such, not as done.
        OnLoadCompleted(scenes.Load(m_path) is not null);
    }

    public override void Update()
    {
        if (m_state != LoaderState.LOADING)
            return;
        if (m_request is null)
        {
            OnLoadCompleted(false);
            return;
        }
        if (m_request.Progress < 0.9f)
            OnLoadProgress(m_request.Progress);
        else
            OnLoadCompleted(true);
    }

    public override void Reset()
    {
        base.Reset();
        m_request = null;
    }

    public override void OnLoadProgress(float rate)
    {
        base.OnLoadProgress(rate);
        Util.Log("scene pro " + rate);
        OnAsyncLoading?.Invoke(m_request, rate);
    }

    public override void OnLoadCompleted(object? data)
    {
        base.OnLoadCompleted(data);
        if (GameConst.isEditor)
            return;
        var name = FileHelper.CheckBundleName("scenes/" + m_path);
        var cache = LoadedBundleCtrl.Instance;
        cache.UnReferenceLoadedBundle(name);
        cache.HandRemoveBundle(name);
    }
}
