namespace GRELK;

/// <summary>
/// Facts about where the framework runs that the engine does not decide: whether this is the
/// development editor (the desktop player is not) and the engine data path the editor files hang off.
/// Reset with the world.
/// </summary>
public static class FrameworkPlatform
{
    static FrameworkPlatform() => CoreWorld.Changed += Reset;

    /// <summary>True when running inside the development editor; the editor log file is written only then.</summary>
    public static bool IsEditor { get; set; }

    /// <summary>True on the iPhone player, where no crash file is kept; never on desktop.</summary>
    public static bool IsIPhonePlayer => false;

    /// <summary>
    /// The engine's data path. In the editor it is the project's "…/Assets" folder, which is how the
    /// log and crash files find the project folder; a player's path has no "/Assets" segment.
    /// </summary>
    public static string DataPath { get; set; } = "";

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

    /// <summary>What quitting the application does; the host sets it (a world with no host only logs).</summary>
    public static Action? QuitHandler { get; set; }

    /// <summary>Asks the host to quit the application.</summary>
    public static void Quit()
    {
        if (QuitHandler is { } quit)
            quit();
        else
            CoreWorld.Current?.Console.Log("[FrameworkPlatform] quit requested, but no host listens for it.");
    }

    private static void Reset()
    {
        QuitHandler = null;
        IsEditor = false;
        DataPath = "";
    }
}
