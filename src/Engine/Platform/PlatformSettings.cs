namespace Engine.Platform;

/// <summary>
/// What the host knows about the application before the first frame. Anything left null is taken
/// from the operating system or from the default rule.
/// </summary>
public sealed class PlatformSettings
{
    /// <summary>Short name of the application; its lower-case form names the data folder.</summary>
    public string ProductName { get; init; } = "Puzzle";

    /// <summary>Version text of the installed application; one data folder per version.</summary>
    public string Version { get; init; } = "1.0";

    /// <summary>Application identifier (reverse domain); defaults to "com." + the lower-case product name.</summary>
    public string? Identifier { get; init; }

    /// <summary>Overrides the platform the game believes it runs on (tests of mobile path rules).</summary>
    public PlatformKind? Platform { get; init; }

    /// <summary>The writable data folder, one per version. Default: local application data + product + "/" + version + "/".</summary>
    public string? DataPath { get; init; }

    /// <summary>The folder that outlives versions (preferences). Default: the data folder when that is set, else local application data + product.</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>The folder of the executable. Default: the application's base directory.</summary>
    public string? ApplicationPath { get; init; }

    /// <summary>The packaged content. Default: "StreamingAssets" next to the executable.</summary>
    public string? PackagedContentPath { get; init; }

    /// <summary>Overrides the device language that the operating system's culture gives.</summary>
    public DeviceLanguage? Language { get; init; }

    /// <summary>Overrides the system memory size in MB.</summary>
    public int? SystemMemoryMegabytes { get; init; }

    /// <summary>
    /// Opens an address instead of the operating system (tests, hosts without a desktop).
    /// Returns whether it was opened. Only addresses that passed the check reach it.
    /// </summary>
    public Func<Uri, bool>? OpenAddressHandler { get; init; }
}
