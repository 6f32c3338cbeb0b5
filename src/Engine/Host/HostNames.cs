/*
 * Collects the strings that name host classes and their methods. HostBridge looks classes up by
 * exact, case-sensitive name and throws HostCallException for an unknown one, so the values must
 * match the host's spelling.
 */
namespace Engine.Host;

/// <summary>The host classes and methods the game calls, as the host application offers them.</summary>
public static class HostNames
{
    public const string DeviceClass = "com.brenmar.ostwick.MiddleCS";
    public const string HelperClass = "com.quarn.libhelp.Helper";
    public const string ActivityClass = "puzzle.host.GameActivity";

    public const string InitSdk = "InitSdk";
    /// <summary>
    /// The value is what names the method, so do not adjust it to resemble the constant's name.
    /// </summary>
    public const string GetChannel = "getChannle";
    public const string InitApply = "InitApply";
    public const string GetApplicationContext = "getApplicationContext";
    public const string GetPackageName = "getPackageName";
    public const string GetPackageManager = "getPackageManager";
    public const string GetPackageInfo = "getPackageInfo";
    public const string VersionCode = "versionCode";

    public const string GetBrand = "GetBrand";
    public const string GetModel = "GetModel";
    public const string GetSecureId = "GetSecureID";
    public const string GetDeviceId = "GetDeveiceId";
    public const string GetMac = "GetMac";
    public const string GetBatteryLevel = "GetAndroidBatteryLevel";
}
