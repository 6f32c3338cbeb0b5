using Engine.Objects;

namespace GRELK;

public sealed partial class CoreEntry
{
    private static BaseTool? m_baseTool;

    private static readonly bool _baseToolReset = ResetWithWorld(static () => m_baseTool = null);

    /// <summary>The transform tools on "CoreRoot", made the first time they are asked for.</summary>
    public static BaseTool gBaseTool => m_baseTool ??= CoreRootObj.AddComponent<BaseTool>();

    static partial void AttachBaseTool(SceneObject coreRoot)
    {
        if (m_baseTool is not { IsAlive: true })
            m_baseTool = coreRoot.AddComponent<BaseTool>();
    }
}
