using Engine.Objects;

namespace GRELK;

public sealed partial class CoreEntry
{
    private static ObjectPoolManager? m_objPoolMgr;
    private static GameObjPoolMgr? m_GameObjPoolMgr;

    private static readonly bool _poolsReset = ResetWithWorld(static () =>
    {
        m_objPoolMgr = null;
        m_GameObjPoolMgr = null;
    });

    /// <summary>The object-pool root manager; the getter never makes one (<see cref="CoreInit"/> or the setter does).</summary>
    public static ObjectPoolManager? gObjPoolMgr
    {
        get => m_objPoolMgr;
        set => m_objPoolMgr = value;
    }

    /// <summary>The template pool manager on "CoreRoot", made again when the previous one was destroyed.</summary>
    public static GameObjPoolMgr gGameObjPoolMgr
    {
        get
        {
            if (m_GameObjPoolMgr is not { IsAlive: true })
                m_GameObjPoolMgr = CoreRootObj.AddComponent<GameObjPoolMgr>();
            return m_GameObjPoolMgr;
        }
    }

    static partial void AttachPoolManagers(SceneObject coreRoot)
    {
        if (m_objPoolMgr is not { IsAlive: true })
            m_objPoolMgr = coreRoot.AddComponent<ObjectPoolManager>();
        if (m_GameObjPoolMgr is not { IsAlive: true })
            m_GameObjPoolMgr = coreRoot.AddComponent<GameObjPoolMgr>();
    }
}
