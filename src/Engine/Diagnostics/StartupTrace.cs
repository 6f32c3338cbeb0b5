namespace Engine.Diagnostics;

/// <summary>
/// Fine-grained milestones of the start, for finding where its time goes. Nothing listens unless
/// the executable asked for start-up marks; a mark without a listener costs one null check.
/// </summary>
public static class StartupTrace
{
    /// <summary>Hears each milestone's name, on the thread that reached it.</summary>
    public static Action<string>? Listener { get; set; }

    public static void Mark(string name) => Listener?.Invoke(name);
}
