using Engine;

namespace GRELK;

/// <summary>
/// The world the framework's process-wide managers live in. The engine keeps no global world, so
/// the first framework component to wake up (normally the core entry) names it; a host or a test
/// that starts a fresh world calls <see cref="Use"/>, which also forgets every manager of the old one.
/// </summary>
public static class CoreWorld
{
    private static World? _current;
    private static int _mainThreadId = -1;

    /// <summary>Raised by <see cref="Use"/> so static holders can drop what belongs to the old world.</summary>
    public static event Action? Changed;

    /// <summary>The framework's world, or null before any framework component has woken up.</summary>
    public static World? Current => _current;

    /// <summary>The framework's world; a clear error when none has been named yet.</summary>
    public static World Required =>
        _current ?? throw new InvalidOperationException("The framework has no world yet: call CoreWorld.Use(world) or add a CoreEntry first.");

    /// <summary>True on the thread that first named the world (the frame loop's thread).</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>
    /// Makes <paramref name="world"/> the framework's world and resets every static manager cache.
    /// Naming the same world again, from a worker that builds its scene say, keeps the frame loop's thread.
    /// </summary>
    public static void Use(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!ReferenceEquals(_current, world))
            _mainThreadId = Environment.CurrentManagedThreadId;
        _current = world;
        Changed?.Invoke();
    }

    /// <summary>Adopts <paramref name="world"/> when no world has been named yet.</summary>
    internal static void Adopt(World world)
    {
        if (_current is null)
            Use(world);
    }
}
