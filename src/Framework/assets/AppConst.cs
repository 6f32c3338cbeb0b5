namespace GRELK;

/// <summary>The build constants of bundle loading.</summary>
public static class AppConst
{
    /// <summary>Name of the main manifest and file-name prefix of its bundles.</summary>
    public static string UIBundName = "Lobby";

    /// <summary>Name of the world manifest; prefix of bundles whose first name segment is no registered manifest head.</summary>
    public static string WorldBundName = "SceneRes";

    /// <summary>First segment of every sub-pack file name, and the sub-pack folder in the data directory.</summary>
    public static string SubPackName = "Game";

    /// <summary>The sub-packs shipped inside the application, joined by "|"; membership is a substring test on the whole text.</summary>
    public static string SubPackArr = "";

    /// <summary>Resource configuration path; not read by the loading code.</summary>
    public static string ConfigName = "ResConfig/Rescsv.csv";

    /// <summary>The application's store link (a build setting), shown when a newer application is required.</summary>
    public static string PackName = "";

    /// <summary>Byte offset of the bundle data inside a bundle file, for streamed-texture bundles.</summary>
    public static ulong ByteNum;

    /// <summary>A five-character archive key (a build setting, read from the settings file with the other keys); not read by the loading code.</summary>
    public static string ZipKey = "";

    public static bool isShowShare = true;

    /// <summary>Whether the version manager starts the install-attribution service.</summary>
    public static bool UseAfSdk = true;

    /// <summary>Whether the initialisation sequence loads the extra code modules.</summary>
    public static bool UseHybrid = true;

    public const bool UseResources = false;

    /// <summary>At most this many loaders run at once.</summary>
    public const int SyncCount = 3;

    /// <summary>Seconds an unreferenced bundle stays open, and the interval of the sweep.</summary>
    public const float AssetCacheTime = 60.0f;

    public const int GameFrameRate = 30;

    public const int ResVersion = 1000;

    /// <summary>Folder of the source assets in editor mode.</summary>
    public const string ResDataDir = "ResData/";

    /// <summary>Bundle-name extension.</summary>
    public const string ExtName = ".kb";

    /// <summary>Marker of a packaged path on desktop platforms.</summary>
    public const string AssetDir = "StreamingAssets";

    public static bool DebugMode => false;
}
