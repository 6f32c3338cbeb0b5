namespace GRELK;

// The constants of the start-up that are not paths or keys: names, the base resource version and the content servers.
public static partial class GameConst
{
    /// <summary>Published for code outside the framework; nothing here reads it.</summary>
    public static string ApplyName = "messageUp";

    /// <summary>Published for code outside the framework; nothing here reads it.</summary>
    public static List<int> spliceLogArr = [2136, 7136, 7006];

    /// <summary>The base resource version of the build: assumed when the device records no newer one.</summary>
    public static int version = 1000;

    /// <summary>File name of the packed-resources archive; published for code outside the framework.</summary>
    public static string zipName = "res.zip";

    /// <summary>The content servers in order of preference (build settings), each a prefix ending with "/".</summary>
    public static List<string> VesionUrlArr = [.. BuildSettings.Current.VesionUrlArr];

    /// <summary>The content server in use; "version.json" is fetched from it. Starts as the first of <see cref="VesionUrlArr"/>.</summary>
    public static string VesionUrl = VesionUrlArr.Count > 0 ? VesionUrlArr[0] : "";

    /// <summary>Base address of the hot start's resource files, from "CdnUrl" of the version description.</summary>
    public static string CdnUrl = "";

    /// <summary>Puts the content servers back to the build settings' list (a new run in the same process, a test).</summary>
    public static void ResetServers()
    {
        VesionUrlArr = [.. BuildSettings.Current.VesionUrlArr];
        VesionUrl = VesionUrlArr.Count > 0 ? VesionUrlArr[0] : "";
        CdnUrl = "";
    }
}
