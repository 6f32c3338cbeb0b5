namespace GRELK;

/// <summary>
/// A bounded free list: the last object given back is the first handed out, and at most
/// <see cref="Size"/> idle objects are kept. Main thread only.
/// </summary>
public sealed class CachePool<T> where T : class, ICacheable
{
    public delegate T? NewDelegate();

    private readonly NewDelegate? m_NewFunction;
    private readonly Stack<T> m_CacheObjects = new();
    private int m_Size;

    public CachePool(int size, NewDelegate? newfun)
    {
        m_Size = Math.Max(0, size);
        m_NewFunction = newfun;
    }

    public int Count => m_CacheObjects.Count;

    public int Size
    {
        get => m_Size;
        set
        {
            m_Size = Math.Max(0, value);
            while (m_CacheObjects.Count > m_Size)
                m_CacheObjects.Pop().OnRelease();
        }
    }

    /// <summary>An idle object, or a new one; null when making one fails.</summary>
    public T? Get(object? data = null)
    {
        if (!m_CacheObjects.TryPop(out var obj))
        {
            obj = Make();
            if (obj is null)
                return null;
            obj.OnCreate();
        }
        obj.OnUse(data);
        return obj;
    }

    public void Cache(T? obj)
    {
        if (obj is null || IsIdle(obj))
            return;
        obj.OnRecycle();
        if (m_CacheObjects.Count < m_Size)
            m_CacheObjects.Push(obj);
        else
            obj.OnRelease();
    }

    public void Clear()
    {
        while (m_CacheObjects.TryPop(out var obj))
            obj.OnRelease();
    }

    private bool IsIdle(T obj)
    {
        foreach (var idle in m_CacheObjects)
        {
            if (ReferenceEquals(idle, obj))
                return true;
        }
        return false;
    }

    private T? Make()
    {
        try
        {
            return m_NewFunction is not null ? m_NewFunction() : Activator.CreateInstance<T>();
        }
        catch (Exception e) when (e is MissingMethodException or MemberAccessException or System.Reflection.TargetInvocationException)
        {
            return null;
        }
    }
}
