using Engine.Objects;

namespace GRELK;

/// <summary>
/// A self-contained pool of copies of one template: it refills <c>growth</c> copies at a time,
/// keeps at most <see cref="AvailablePrefabCountMaximum"/> idle, and hands out the idle copy
/// added last first. Derived pools say what obtaining, returning and dropping a copy does.
/// </summary>
public abstract class AbstractPrefabPool<T> : IPrefabPool<T> where T : class
{
    private readonly List<T> _availableInstances;
    private readonly T? _objectToCopy;
    private readonly int _growth;
    private readonly SceneObject? _parent;
    private float _fHoldTime = -1f;

    protected AbstractPrefabPool(T? objectToCopy, SceneObject? parent)
        : this(objectToCopy, parent, 0)
    {
    }

    protected AbstractPrefabPool(T? objectToCopy, SceneObject? parent, int initialSize)
        : this(objectToCopy, parent, initialSize, 1)
    {
    }

    protected AbstractPrefabPool(T? objectToCopy, SceneObject? parent, int initialSize, int growth)
        : this(objectToCopy, parent, initialSize, growth, int.MaxValue)
    {
    }

    protected AbstractPrefabPool(T? objectToCopy, SceneObject? parent, int initialSize, int growth, int availableItemsMaximum)
    {
        if (growth <= 0)
            throw new ArgumentOutOfRangeException(null, "growth must be greater than 0!");
        if (availableItemsMaximum < 0)
            throw new ArgumentOutOfRangeException(null, "availableItemsMaximum must be at least 0!");
        _objectToCopy = objectToCopy;
        _parent = parent;
        _growth = growth;
        AvailablePrefabCountMaximum = availableItemsMaximum;
        _availableInstances = new List<T>(Math.Clamp(initialSize, 0, 64));
        if (initialSize > 0)
            BatchAllocatePoolItems(initialSize);
    }

    /// <summary>Copies handed out and not yet returned.</summary>
    public int UnrecycledPrefabCount { get; private set; }

    /// <summary>Idle copies.</summary>
    public int AvailablePrefabCount => _availableInstances.Count;

    public int AvailablePrefabCountMaximum { get; }

    /// <summary>-1 until the first return, then 0; kept for content code.</summary>
    public float HoldTime
    {
        get => _fHoldTime;
        set => _fHoldTime = value;
    }

    /// <summary>An idle copy, or a refill, or one new copy; null only when the template is gone.</summary>
    public T? ObtainPrefabInstance()
    {
        T? instance;
        if (TakeLastAvailable() is { } idle)
            instance = idle;
        else if (_growth != 1 && AvailablePrefabCountMaximum != 0)
        {
            BatchAllocatePoolItems(_growth);
            instance = TakeLastAvailable();
        }
        else
            instance = AllocatePoolItem();
        // Without a template nothing was made: hand out nothing and count nothing.
        if (instance is null)
            return null;
        OnHandleObtainPrefab(instance);
        UnrecycledPrefabCount++;
        return instance;
    }

    public void RecyclePrefabInstance(T prefab)
    {
        if (prefab is null)
            throw new ArgumentException("Cannot recycle null item!");
        OnHandleRecyclePrefab(prefab);
        HoldTime = 0;
        if (_availableInstances.Count < AvailablePrefabCountMaximum)
            _availableInstances.Add(prefab);
        UnrecycledPrefabCount--;
        if (UnrecycledPrefabCount < 0)
            LogMgr.VelmoLog("More items recycled than obtained");
    }

    /// <summary>Drops every idle copy, newest first, but only while none is handed out.</summary>
    public void ClearnAllPoolObject()
    {
        if (UnrecycledPrefabCount > 0)
            return;
        for (var i = _availableInstances.Count - 1; i >= 0; i--)
        {
            var item = _availableInstances[i];
            if (!IsPresent(item))
                continue;
            _availableInstances.RemoveAt(i);
            OnHandleDestroyPrefab(item);
        }
    }

    protected abstract void OnHandleAllocatePrefab(T prefab);

    protected abstract void OnHandleObtainPrefab(T prefab);

    protected abstract void OnHandleRecyclePrefab(T prefab);

    protected abstract void OnHandleDestroyPrefab(T prefab);

    /// <summary>A copy of the template at the origin with no rotation; null when there is no template.</summary>
    protected abstract T? CopyTemplate(T template);

    /// <summary>False for a missing or destroyed object.</summary>
    protected static bool IsPresent(T? item) => item switch
    {
        null => false,
        SceneObject o => o.IsAlive,
        Component c => c.IsAlive,
        _ => true,
    };

    private T? AllocatePoolItem()
    {
        if (!IsPresent(_objectToCopy))
            return null;
        var copy = CopyTemplate(_objectToCopy!);
        if (copy is null)
            return null;
        OnHandleAllocatePrefab(copy);
        if (_parent is { IsAlive: true } parent && copy is SceneObject obj)
            obj.Transform.SetParent(parent.Transform, keepWorld: true);
        return copy;
    }

    private void BatchAllocatePoolItems(int count)
    {
        var make = Math.Min(count, AvailablePrefabCountMaximum - _availableInstances.Count);
        for (var i = 0; i < make; i++)
        {
            if (AllocatePoolItem() is not { } item)
                return;
            _availableInstances.Add(item);
        }
    }

    // A copy destroyed while idle is passed over, never handed out.
    private T? TakeLastAvailable()
    {
        while (_availableInstances.Count > 0)
        {
            var last = _availableInstances[^1];
            _availableInstances.RemoveAt(_availableInstances.Count - 1);
            if (IsPresent(last))
                return last;
        }
        return null;
    }
}
