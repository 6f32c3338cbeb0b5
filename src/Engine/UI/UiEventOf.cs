using Engine.Logging;
using Engine.Objects;

namespace Engine.UI;

/// <summary>A widget event carrying a value (a toggle's state, a slider's value).</summary>
[Serializable]
public sealed class UiEvent<T> : IStoredListenerEvent
{
    [Templates.TemplateField]
    private readonly List<StoredListener> _stored = [];

    private readonly ListenerList<Action<T>> _listeners = new();

    /// <summary>The number of code listeners.</summary>
    public int ListenerCount => _listeners.Count;

    public IReadOnlyList<StoredListener> StoredListeners => _stored;

    Type? IStoredListenerEvent.ValueType => typeof(T);

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    /// <summary>Removes the code listeners; stored ones stay, as they belong to the content.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>
    /// Calls <paramref name="method"/> of <paramref name="target"/> on every change, with nothing,
    /// a fixed argument, or <see cref="ListenerArgument.EventValue"/> to pass the new value on.
    /// </summary>
    /// <exception cref="ArgumentException">The method is not one a listener may call with this argument.</exception>
    public StoredListener AddStoredListener(Component target, string method, ListenerArgument argument = default)
    {
        var listener = StoredListener.Create(target, method, argument, typeof(T));
        _stored.Add(listener);
        return listener;
    }

    void IStoredListenerEvent.AddStoredListener(StoredListener listener) => _stored.Add(listener);

    public bool RemoveStoredListener(StoredListener listener) => _stored.Remove(listener);

    public void Invoke(T value, EngineConsole? console = null)
    {
        // Index loop: a listener may add or remove stored listeners while this runs.
        for (var i = 0; i < _stored.Count; i++)
        {
            try
            {
                _stored[i].Invoke(value);
            }
            catch (Exception e)
            {
                if (console is null)
                    throw;
                console.Exception(e);
            }
        }
        // Listeners may add or remove listeners while this runs: go over the snapshot.
        foreach (var listener in _listeners.Snapshot())
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                if (console is null)
                    throw;
                console.Exception(e);
            }
        }
    }
}
