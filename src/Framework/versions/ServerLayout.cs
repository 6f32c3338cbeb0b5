using System.Globalization;

namespace GRELK;

/// <summary>
/// Where the start-up and update machinery finds things on the content servers and on the device:
/// file names, the server path and local file of a manifest key, and the cache-defeating queries.
/// </summary>
public static class ServerLayout
{
    public const string VersionFile = "version.json";
    public const string ManifestFile = "files.txt";
    public const string HotStartVersionFile = "resVersion.ver";
    public const string VersionManagerVersionFile = "resversion.ver";
    public const string StagingDir = "DirVersion/";
    public const string UpdateMarkerDir = "DirUpdate";
    public const string SubPackStagingDir = "DirSubVersion/";
    public const string LoadedPackagesFile = "SubPackage/LoadedPackages.ver";
    public const string PackageListPath = "package/{AppOS}/pack_download.xml";
    public const string ApkAddressPath = "update/pak/{AppOS}/{AppName}/{AppVersion}/apkUrl.txt";
    public const string BackstageFile = "Backstage.txt";
    public const string MaxResVersionFile = "MaxResVersion.txt";
    public const string PackageArchiveFormat = "{0}/package_{1:d}.pkg";
    public const string AppOS = "Android";

    /// <summary>The folder of a release that the version manager's base address points at (below the hot start's "CdnUrl").</summary>
    public const string VersionManagerFolder = "manager";

    /// <summary>
    /// Where the version manager keeps its manifest in the data folder: in a folder of its own, since
    /// "files.txt" of the data folder is the hot start's, in another layout.
    /// </summary>
    public const string VersionManagerManifest = VersionManagerFolder + "/" + ManifestFile;

    /// <summary>Files of the data folder that only the update paths write; no manifest entry may take their place.</summary>
    public static readonly string[] UpdateRecords =
        [ManifestFile, HotStartVersionFile, VersionManagerVersionFile, VersionManagerManifest, LoadedPackagesFile];

    /// <summary>The three metadata files and the code module of the hot start ("Lobby^plugin^plugin_N.bytes").</summary>
    public static string PluginFile(int number) =>
        string.Format(CultureInfo.InvariantCulture, "{0}^plugin^plugin_{1}.bytes", AppConst.UIBundName, number);

    public const string GameCodeModule = "Dll/HotUpdate.dll.bytes";

    public static readonly string[] SystemMetadataNames = ["mscorlib.dll", "System.dll", "System.Core.dll"];

    public static string SystemMetadataFile(string name) => "Dll/" + name + ".bytes";

    /// <summary>
    /// Where a manifest key is fetched from (below the hot start's resource base) and the file it is
    /// stored as (below the staging folder, later the data folder). Rows are tried in order.
    /// </summary>
    public static (string ServerPath, string LocalFile) Locate(string key)
    {
        var lobby = AppConst.UIBundName + "^";
        if (key.StartsWith(lobby + "plugin^", StringComparison.Ordinal))
            return (AppConst.UIBundName + "/plugin/" + (key.Split('^') is { Length: > 2 } parts ? parts[2] : ""), key);
        if (key.StartsWith(lobby, StringComparison.Ordinal))
            return (AppConst.UIBundName + "/" + key[lobby.Length..], key);
        if (key.StartsWith(AppConst.SubPackName + "^", StringComparison.Ordinal))
            return (SubPackServerPath(key), key);
        if (key.IndexOf('|') is var bar and >= 0)
        {
            var path = AppConst.SubPackName + "/" + key[..bar] + "/" + key[(bar + 1)..];
            return (path, path);
        }
        return (key, key);
    }

    public static string ServerPath(string key) => Locate(key).ServerPath;

    public static string LocalFile(string key) => Locate(key).LocalFile;

    /// <summary>
    /// True when <paramref name="relative"/> names a file inside its folder: no "..", no rooted, drive
    /// or UNC form, no NUL, no empty name. Keys come from a downloaded manifest, so they are checked
    /// before they become paths.
    /// </summary>
    public static bool StaysInside(string relative)
    {
        if (relative.Length == 0 || relative.Contains('\0') || relative.Contains(':') || Path.IsPathRooted(relative))
            return false;
        if (relative.StartsWith('/') || relative.StartsWith('\\'))
            return false;
        foreach (var part in relative.Split('/', '\\'))
        {
            if (part is ".." or "." || part.Length == 0)
                return false;
        }
        return true;
    }

    /// <summary>A local path as an address a fetch can take ("file://" + path); an address is returned unchanged.</summary>
    public static string AsAddress(string pathOrAddress) =>
        pathOrAddress.Contains("://", StringComparison.Ordinal) ? pathOrAddress : "file://" + pathOrAddress;

    /// <summary>"?t=" and the seconds since 1970-01-01 UTC: every address unique, so no cache answers it.</summary>
    public static string TimeStampQuery(DateTimeOffset now) =>
        "?t=" + now.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);

    /// <summary>"?ver=" and the local date and time in the general form of <paramref name="culture"/>.</summary>
    public static string DateQuery(DateTime localNow, CultureInfo culture) => "?ver=" + localNow.ToString(culture);

    /// <summary>Fills "{AppName}", "{AppOS}" and "{AppVersion}" of a server path.</summary>
    public static string FillPlaceholders(string path, string packageIdentifier, string appVersion) =>
        path.Replace("{AppName}", packageIdentifier, StringComparison.Ordinal)
            .Replace("{AppOS}", AppOS, StringComparison.Ordinal)
            .Replace("{AppVersion}", appVersion, StringComparison.Ordinal);

    // "Game^Pack1^Lobby^a^b" → "Game/Pack1/Lobby^a^b": every "^" up to and including the one after the
    // part "Lobby" becomes "/"; later ones stay.
    private static string SubPackServerPath(string key)
    {
        var parts = key.Split('^');
        var lobby = Array.IndexOf(parts, AppConst.UIBundName, 1);
        if (lobby < 0 || lobby == parts.Length - 1)
            return string.Join('/', parts);
        return string.Join('/', parts[..(lobby + 1)]) + "/" + string.Join('^', parts[(lobby + 1)..]);
    }
}
