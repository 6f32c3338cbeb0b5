using Engine.Platform;

namespace GRELK;

/// <summary>
/// The build constants the whole framework reads. Only the members the bundle lookup needs are
/// here so far: the short name, the editor flag and the two path rules.
/// </summary>
public static partial class GameConst
{
    /// <summary>Short name of the application; its lower-case form names the data directory.</summary>
    public static string AppName = "QTRVN";

    /// <summary>True while running without the boot entry (the authoring editor, tests, an editor-mode run); the boot entry clears it on its first frame.</summary>
    public static bool isEditor = true;

    /// <summary>True for the portrait build: it picks the main panel's name and the interface click sound.</summary>
    public static bool bPortrait = true;

    /// <summary>
    /// The writable data directory, one per application version, ending with "/". On a phone: the
    /// persistent data folder, the lower-case short name, the version. On the macOS editor: the
    /// engine's data folder cut after its last "/", then the same. On the desktop: the folder the
    /// host was told to use (a data-folder setting), else the user's local application-data folder
    /// with the same tail.
    /// </summary>
    public static string DataPath
    {
        get
        {
            var platform = CoreWorld.Current?.Platform;
            var tail = AppName.ToLowerInvariant() + "/" + (platform?.Version ?? new PlatformSettings().Version) + "/";
            if (platform is { IsMobile: true })
                return platform.PersistentDataPath + "/" + tail;
            if (platform?.Platform == PlatformKind.MacEditor)
            {
                var engineData = FrameworkPlatform.DataPath.Replace('\\', '/');
                return engineData[..(engineData.LastIndexOf('/') + 1)] + tail;
            }
            if (platform is { HasExplicitDataPath: true })
                return platform.DataPath;
            return LocalApplicationData() + "/" + tail;
        }
    }

    /// <summary>
    /// The content packaged with the application, ending with "/": on Android "jar:file://" + the
    /// package + "!/assets/", on the iPhone the application folder + "/Raw/", elsewhere the
    /// "StreamingAssets" folder next to the executable.
    /// </summary>
    public static string AppContentPath()
    {
        var platform = CoreWorld.Current?.Platform ?? new PlatformFacts();
        return platform.Platform switch
        {
            PlatformKind.IPhone => platform.ApplicationPath + "/Raw/",
            PlatformKind.Android => "jar:file://" + platform.ApplicationPath + "!/assets/",
            _ => platform.PackagedContentPath + "/",
        };
    }

    private static string LocalApplicationData()
    {
        var folder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return (string.IsNullOrEmpty(folder) ? Path.GetTempPath() : folder).Replace('\\', '/').TrimEnd('/');
    }
}
