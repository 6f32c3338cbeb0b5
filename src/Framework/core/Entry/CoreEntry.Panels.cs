namespace GRELK;

public sealed partial class CoreEntry
{
    private static MainPanelMgr? m_MainPanelMgr;

    private static readonly bool _panelMgrReset = ResetWithWorld(static () => m_MainPanelMgr = null);

    /// <summary>The main panel manager on "CoreRoot": the one already there, else a new one.</summary>
    public static MainPanelMgr gMainPanelMgr
    {
        get
        {
            if (m_MainPanelMgr is { IsAlive: true })
                return m_MainPanelMgr;
            var root = CoreRootObj;
            m_MainPanelMgr = root.GetComponent<MainPanelMgr>() ?? root.AddComponent<MainPanelMgr>();
            return m_MainPanelMgr;
        }
    }
}
