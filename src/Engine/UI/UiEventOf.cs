using Engine.Logging;

namespace Engine.UI;

/// <summary>A widget event carrying a value (a toggle's state, a slider's value).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    // Rebuilt only when the listeners change, so raising the event allocates nothing.
    private Action<T>[]? _snapshot;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (_listeners.Remove(listener))
            _snapshot = null;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public void Invoke(T value, EngineConsole? console = null)
    {
        foreach (var listener in _snapshot ??= _listeners.ToArray())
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
