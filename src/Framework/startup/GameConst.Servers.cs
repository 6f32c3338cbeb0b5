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

    // Read from the build settings at first use, not with the other constants: the program names
    // itself (AppName) before its window opens, and the settings' reading need not wait for that.
    private static List<string>? _vesionUrlArr;
    private static string? _vesionUrl;

    /// <summary>The content servers in order of preference (build settings), each a prefix ending with "/".</summary>
    public static List<string> VesionUrlArr
    {
        get => Volatile.Read(ref _vesionUrlArr) ?? Interlocked.CompareExchange(ref _vesionUrlArr, [.. BuildSettings.Current.VesionUrlArr], null) ?? _vesionUrlArr!;
        set => Volatile.Write(ref _vesionUrlArr, value);
    }

    /// <summary>The content server in use; "version.json" is fetched from it. Starts as the first of <see cref="VesionUrlArr"/>.</summary>
    public static string VesionUrl
    {
        get => Volatile.Read(ref _vesionUrl) ?? Interlocked.CompareExchange(ref _vesionUrl, First(VesionUrlArr), null) ?? _vesionUrl!;
        set => Volatile.Write(ref _vesionUrl, value);
    }

    /// <summary>Base address of the hot start's resource files, from "CdnUrl" of the version description.</summary>
    public static string CdnUrl = "";

    /// <summary>Puts the content servers back to the build settings' list (a new run in the same process, a test).</summary>
    public static void ResetServers()
    {
        VesionUrlArr = [.. BuildSettings.Current.VesionUrlArr];
        VesionUrl = First(VesionUrlArr);
        CdnUrl = "";
    }

    private static string First(List<string> servers) => servers.Count > 0 ? servers[0] : "";
}
