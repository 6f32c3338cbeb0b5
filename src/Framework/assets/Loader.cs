using System.Diagnostics;

namespace VarnLib;

/// <summary>
/// One load request: a bundle with its dependencies, an editor-mode asset or a scene. The load
/// module runs it: <see cref="Load"/> once, then <see cref="Update"/> every frame until it finishes.
/// Loaders are pooled, so <see cref="Reset"/> brings one back to idle and <see cref="Init"/> starts
/// the next use.
/// </summary>
public abstract class Loader
{
    public enum LoaderType
    {
        BUNDLE = 0,
        ASSET = 1,
        SCENE = 2,
    }

    public enum LoaderState
    {
        NONE = 0,
        LOADING = 1,
        FINISHED = 2,
    }

    protected LoaderType m_type;
    protected string m_path = "";
    protected bool m_async = true;
    protected LoaderState m_state;
    protected ProgressHandle? m_onProgress;
    protected LoadedCallback? m_onloaded;
    protected Stopwatch m_watch = new();

    protected Loader(LoaderType type) => m_type = type;

    public LoaderType Type => m_type;

    public string Path => m_path;

    public bool IsAsync => m_async;

    public bool IsFinish => m_state == LoaderState.FINISHED;

    /// <summary>The state, for diagnostics and tests.</summary>
    public LoaderState State => m_state;

    public virtual void Init(string path, LoadedCallback? onloaded, bool async)
    {
        m_path = path;
        m_onloaded = onloaded;
        m_async = async;
        m_state = LoaderState.NONE;
        // A fresh watch per use; resetting the pooled one is the same thing without an allocation.
        m_watch.Reset();
    }

    public virtual void Load()
    {
        m_watch.Restart();
        m_state = LoaderState.LOADING;
        OnLoadProgress(0f);
    }

    public virtual void Stop() => Reset();

    /// <summary>The per-frame step, called by the load module while the loader is active.</summary>
    public virtual void Update()
    {
    }

    public virtual void Reset()
    {
        m_async = true;
        m_path = "";
    }

    public virtual void OnLoadProgress(float rate) => m_onProgress?.Invoke(this, rate);

    public virtual void OnLoadCompleted(object? data)
    {
        m_state = LoaderState.FINISHED;
        m_onloaded?.Invoke(data);
        OnLoadProgress(1f);
    }
}
