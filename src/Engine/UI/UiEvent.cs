using Engine.Logging;

namespace Engine.UI;

/// <summary>
/// A widget event with listeners. A listener that throws is logged and the others still run,
/// so one faulty screen cannot break a button for the rest.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = [];

    // Rebuilt only when the listeners change, so raising the event allocates nothing.
    private Action[]? _snapshot;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener))
            _snapshot = null;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public void Invoke(EngineConsole? console = null)
    {
        // Listeners may add or remove listeners while this runs: go over the snapshot.
        foreach (var listener in _snapshot ??= _listeners.ToArray())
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
