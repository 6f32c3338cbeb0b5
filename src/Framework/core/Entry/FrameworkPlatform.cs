using Engine.Platform;

namespace GRELK;

/// <summary>
/// What the framework asks about where it runs, read from the framework world's platform facts:
/// whether this is the development editor, the iPhone player, the engine data path the editor files
/// hang off, and quitting. Tests and tools may override the editor flag and the data path; the
/// overrides are dropped with the world.
/// </summary>
public static class FrameworkPlatform
{
    private static bool? _isEditor;
    private static string? _dataPath;

    static FrameworkPlatform() => CoreWorld.Changed += Reset;

    /// <summary>True inside the development editor (an editor platform kind); the editor log file is written only then.</summary>
    public static bool IsEditor
    {
        get => _isEditor ?? CoreWorld.Current?.Platform.Platform is PlatformKind.WindowsEditor or PlatformKind.LinuxEditor or PlatformKind.MacEditor;
        set => _isEditor = value;
    }

    /// <summary>True on the iPhone player, where no crash file is kept.</summary>
    public static bool IsIPhonePlayer => CoreWorld.Current?.Platform.Platform == PlatformKind.IPhone;

    /// <summary>
    /// The engine's data path. In the editor it is the project's "…/Assets" folder, which is how the
    /// log and crash files find the project folder; a player's data folder has no "/Assets" segment.
    /// </summary>
    public static string DataPath
    {
        get => _dataPath ?? CoreWorld.Current?.Platform.DataPath ?? "";
        set => _dataPath = value;
    }

    /// <summary>The data path cut at its last "/Assets", or null when it has none.</summary>
    public static string? ProjectFolder
    {
        get
        {
            var path = DataPath.Replace('\\', '/');
            var cut = path.LastIndexOf("/Assets", StringComparison.Ordinal);
            return cut < 0 ? null : path[..cut];
        }
    }

    /// <summary>Asks the host to quit the application after this frame.</summary>
    public static void Quit() => CoreWorld.Required.Platform.RequestQuit();

    private static void Reset()
    {
        _isEditor = null;
        _dataPath = null;
    }
}
