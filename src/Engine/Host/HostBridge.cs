namespace Engine.Host;

/// <summary>
/// The bridge to the application that hosts the game: its classes by name and its current activity
/// (the object the host gives the game to call into). The desktop host fills it from the operating
/// system (<see cref="DesktopHost"/>); tests put their own objects in.
/// </summary>
public sealed class HostBridge
{
    private readonly Dictionary<string, HostObject> _classes = new(StringComparer.Ordinal);

    /// <summary>The host's current activity: what the player class's "currentActivity" field holds; null when there is none.</summary>
    public HostObject? CurrentActivity { get; set; }

    /// <summary>Offers a host class (its static side) under its full name.</summary>
    public void Register(HostObject statics) => _classes[statics.Name] = statics;

    /// <summary>Reads the player class's static field "currentActivity".</summary>
    public HostObject GetCurrentActivity() =>
        CurrentActivity ?? throw new HostCallException("the host has no current activity");

    /// <summary>A handle on a host class; the caller releases it after the call.</summary>
    public HostClassHandle OpenClass(string name) =>
        _classes.TryGetValue(name, out var statics)
            ? new HostClassHandle(statics)
            : throw new HostCallException($"no host class '{name}'");
}
