namespace Engine.UI;

/// <summary>The listeners of one widget event, with a snapshot to go over while they change.</summary>
internal sealed class ListenerList<TListener>
    where TListener : Delegate
{
    private readonly List<TListener> _listeners = [];

    // Rebuilt only when the listeners change, so raising the event allocates nothing.
    private TListener[]? _snapshot;

    public int Count => _listeners.Count;

    public void Add(TListener listener)
    {
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void Remove(TListener listener)
    {
        if (_listeners.Remove(listener))
            _snapshot = null;
    }

    public void Clear()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    /// <summary>The listeners as they are now; listeners added or removed meanwhile do not change it.</summary>
    public TListener[] Snapshot() => _snapshot ??= _listeners.ToArray();
}
