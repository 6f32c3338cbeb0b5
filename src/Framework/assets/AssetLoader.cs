using GRELK;

namespace VarnLib;

/// <summary>
/// Editor mode's loader: reads one asset from the content build's unpacked folder. A synchronous
/// loader completes inside <see cref="Load"/>; an asynchronous one on its first frame.
/// </summary>
public sealed class AssetLoader : Loader
{
    private object? m_data;
    private Type m_assetType = typeof(object);

    public AssetLoader()
        : base(LoaderType.ASSET)
    {
    }

    public void Init(string path, Type type, LoadedCallback? onLoaded, bool async)
    {
        base.Init(path, onLoaded, async);
        m_assetType = type;
    }

    public override void Load()
    {
        base.Load();
        m_data = EditorAssets.Read(m_path, m_assetType);
        if (!m_async)
            Complete();
    }

    public override void Update()
    {
        if (m_state == LoaderState.LOADING)
            Complete();
    }

    private void Complete()
    {
        var data = m_data;
        m_data = null;
        OnLoadCompleted(data);
    }
}
