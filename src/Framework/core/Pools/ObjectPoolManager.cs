using Engine.Objects;

namespace GRELK;

/// <summary>Offers the root object "ObjectPoolRoot"; its pooling operations are placeholders.</summary>
public sealed class ObjectPoolManager : Behaviour
{
    public const string ObjectPoolRootName = "ObjectPoolRoot";

    private SceneObject? m_ObjectPoolRoot;

    /// <summary>"ObjectPoolRoot", made on first use and again after it has been destroyed.</summary>
    public SceneObject ObjectPoolRoot
    {
        get
        {
            if (m_ObjectPoolRoot is not { IsAlive: true })
                m_ObjectPoolRoot = new SceneObject(World, ObjectPoolRootName);
            return m_ObjectPoolRoot;
        }
    }

    public void ReleaseObjectPool()
    {
    }

    public void PushToPool(int resID, int maxNum)
    {
    }

    public SceneObject? ObtainObject(int iResid) => null;

    protected override void OnFrame()
    {
    }
}
