using Engine.Logging;

namespace Engine.UI;

/// <summary>A widget event carrying a value (a toggle's state, a slider's value).</summary>
public sealed class UiEvent<T>
{
    private readonly ListenerList<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value, EngineConsole? console = null)
    {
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
