using Engine.Logging;

namespace Engine.UI;

/// <summary>
/// A widget event with listeners. Given a console, a listener that throws is logged and the
/// others still run, so one faulty screen cannot break a button for the rest; without one the
/// exception goes to the caller.
/// </summary>
public sealed class UiEvent
{
    private readonly ListenerList<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(EngineConsole? console = null)
    {
        // Listeners may add or remove listeners while this runs: go over the snapshot.
        foreach (var listener in _listeners.Snapshot())
        {
            try
            {
                listener();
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
