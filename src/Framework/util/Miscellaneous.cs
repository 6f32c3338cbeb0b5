using Engine.Host;

namespace GRELK;

/// <summary>
/// Device facts from the host application. The host's activity is fetched on first use and kept;
/// a failure inside a host call reaches the caller as a <see cref="HostCallException"/>.
/// </summary>
public static class Miscellaneous
{
    private static HostObject? sContent;

    static Miscellaneous() => CoreWorld.Changed += () => sContent = null;

    public static int GetBatteryLevel() => CallWithActivity<int>(HostNames.HelperClass, HostNames.GetBatteryLevel);

    public static string GetBrand() => Call<string>(HostNames.DeviceClass, HostNames.GetBrand);

    public static string GetModel() => Call<string>(HostNames.DeviceClass, HostNames.GetModel);

    public static string GetSecureID() => CallWithActivity<string>(HostNames.DeviceClass, HostNames.GetSecureId);

    public static string GetDeveiceId() => CallWithActivity<string>(HostNames.DeviceClass, HostNames.GetDeviceId);

    public static string GetMac() => Call<string>(HostNames.DeviceClass, HostNames.GetMac);

    private static HostBridge Bridge => CoreWorld.Required.Host;

    private static HostObject Activity => sContent ??= Bridge.GetCurrentActivity();

    private static T Call<T>(string hostClass, string method)
    {
        _ = Activity;
        using var handle = Bridge.OpenClass(hostClass);
        return handle.Call<T>(method);
    }

    private static T CallWithActivity<T>(string hostClass, string method)
    {
        var activity = Activity;
        using var handle = Bridge.OpenClass(hostClass);
        return handle.Call<T>(method, activity);
    }
}
