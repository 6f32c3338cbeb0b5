namespace Engine.Host;

/// <summary>
/// The desktop's stand-in for the host application: the activity and host classes the game calls,
/// answered from the operating system (<see cref="MachineFacts"/>) and from <see cref="HostSettings"/>.
/// </summary>
public static class OperatingSystemHost
{
    /// <summary>Fills <paramref name="bridge"/> with the desktop host for the application <paramref name="identifier"/>.</summary>
    public static void Install(HostBridge bridge, HostSettings settings, string identifier, Action? servicesStarted = null)
    {
        var machine = new MachineFacts(settings.SystemRoot);
        var packageInfo = new HostObject("android.content.pm.PackageInfo").DefineField(HostNames.VersionCode, settings.VersionCode);
        var packageManager = new HostObject("android.content.pm.PackageManager")
            .Define(HostNames.GetPackageInfo, 2, args => Equals(args[0], identifier)
                ? packageInfo
                : throw new HostCallException($"no package '{args[0]}' is installed"));
        var context = new HostObject("android.content.Context")
            .Define(HostNames.GetPackageName, 0, _ => identifier)
            .Define(HostNames.GetPackageManager, 0, _ => packageManager);
        // No external services run on the desktop: starting them only reports that they are up.
        var activity = new HostObject(HostNames.ActivityClass)
            .Define(HostNames.InitSdk, 0, _ =>
            {
                servicesStarted?.Invoke();
                return null;
            })
            .Define(HostNames.GetChannel, 0, _ => settings.Channel)
            .Define(HostNames.InitApply, 1, args => args[0] is string ? null : throw new HostCallException("InitApply needs the device identifier as text"))
            .Define(HostNames.GetApplicationContext, 0, _ => context);
        bridge.CurrentActivity = activity;

        bridge.Register(new HostObject(HostNames.DeviceClass)
            .Define(HostNames.GetBrand, 0, _ => machine.Brand)
            .Define(HostNames.GetModel, 0, _ => machine.Model)
            .Define(HostNames.GetSecureId, 1, args => machine.DeviceIdentifier(identifier, "secure-id"))
            .Define(HostNames.GetDeviceId, 1, args => machine.DeviceIdentifier(identifier, "device-id"))
            .Define(HostNames.GetMac, 0, _ => MachineFacts.MacAddress));
        bridge.Register(new HostObject(HostNames.HelperClass)
            .Define(HostNames.GetBatteryLevel, 1, _ => machine.BatteryPercent));
    }
}
