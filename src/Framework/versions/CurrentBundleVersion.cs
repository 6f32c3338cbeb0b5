namespace GRELK;

/// <summary>The build's bundle and application versions, as the version manager's addresses use them.</summary>
public static class CurrentBundleVersion
{
    public const string ChannelName = "";
    public const string ChannelNameUrl = "/";
    public const string ResUpdateCdnUrl = "";
    public const string ResUpdateHostUrl = "";
    public const int ResVersion = 1000;

    /// <summary>The application version; reading it writes "AppVersion: " and the version to the warning log.</summary>
    public static string AppVersion
    {
        get
        {
            var version = AppVersionClient;
            LogMgr.VelmoWarning("AppVersion: " + version);
            return version;
        }
    }

    public static string AppVersionClient => CoreWorld.Required.Platform.Version;

    /// <summary>The application's package identifier.</summary>
    public static string productName => CoreWorld.Required.Platform.Identifier;

    private static string TestUrl => "";
}
