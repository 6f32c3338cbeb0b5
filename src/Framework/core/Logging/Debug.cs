using Engine.Objects;

namespace GRELK;

/// <summary>
/// The framework's console facade. Warnings through it are silenced on purpose; everything else goes
/// to the engine console as usual.
/// </summary>
public static class Debug
{
    public static void Log(object? message) => LogMgr.EngineConsole.Log(message?.ToString() ?? "Null");

    public static void LogError(object? message) => LogMgr.EngineConsole.Error(message?.ToString() ?? "Null");

    public static void LogWarning(object? message)
    {
    }

    public static void LogWarning(object? message, SceneObject? context)
    {
    }
}
