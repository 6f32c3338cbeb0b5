namespace GRELK;

/// <summary>A poolable object that ignores every pool notice until a subclass cares.</summary>
public class CacheObject : ICacheable
{
    public virtual void OnCreate()
    {
    }

    public virtual void OnUse(object? data)
    {
    }

    public virtual void OnRecycle()
    {
    }

    public virtual void OnRelease()
    {
    }
}
