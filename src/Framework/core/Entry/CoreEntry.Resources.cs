namespace GRELK;

public sealed partial class CoreEntry
{
    private static ResourceLoader? m_rcLoader;

    private static readonly bool _resLoaderReset = ResetWithWorld(static () => m_rcLoader = null);

    /// <summary>The resource loader facade: the one already on "CoreRoot" if there is one, else a new one.</summary>
    public static ResourceLoader gResLoader
    {
        get
        {
            if (m_rcLoader is not null)
                return m_rcLoader;
            var root = CoreRootObj;
            m_rcLoader = root.GetComponent<ResourceLoader>() ?? root.AddComponent<ResourceLoader>();
            return m_rcLoader;
        }
    }

    static partial void EnableResourceLoader() => gResLoader.Enabled = true;
}
