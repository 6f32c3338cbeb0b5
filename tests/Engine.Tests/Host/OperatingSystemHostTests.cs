/*
 * Checks the host classes that OperatingSystemHost installs on a bridge, with a temporary folder
 * standing in for the root of the machine's file system. A test first writes the system files it
 * needs with Write, then calls Install, and reads the answers through Device or the current
 * activity. What it leaves unwritten counts as missing on that machine.
 */
using Engine.Host;

namespace Engine.Tests.Host;

public sealed class OperatingSystemHostTests : IDisposable
{
    private const string App = "com.puzzle";
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets an empty root of
    /// its own, and Dispose removes it afterwards.
    /// </summary>
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("host-root-");

    public void Dispose() => _root.Delete(recursive: true);

    /// <summary>
    /// The path must not start with a slash: Path.Combine would then drop the root and point at the
    /// real system file.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root.FullName, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private HostBridge Install(int channel = 2000, Action? started = null)
    {
        var bridge = new HostBridge();
        OperatingSystemHost.Install(bridge, new HostSettings { SystemRoot = _root.FullName, Channel = channel, VersionCode = 1234 }, App, started);
        return bridge;
    }

    /// <summary>
    /// Opens a class handle for a single call and releases it again, so a result must stay usable
    /// after its handle is disposed.
    /// </summary>
    private static T Device<T>(HostBridge bridge, string hostClass, string method, params object?[] args)
    {
        using var handle = bridge.OpenClass(hostClass);
        return handle.Call<T>(method, args);
    }

    [Fact]
    public void Maker_model_and_battery_come_from_the_machines_files()
    {
        Write("sys/class/dmi/id/sys_vendor", "ACME Computers\n");
        Write("sys/class/dmi/id/product_name", "Tablet 9\n");
        // A decoy: the mains supply also reports a capacity, 3, and the expected 57 shows that the
        // supply's type decides which one is read.
        Write("sys/class/power_supply/AC/type", "Mains\n");
        Write("sys/class/power_supply/AC/capacity", "3\n");
        Write("sys/class/power_supply/BAT0/type", "Battery\n");
        Write("sys/class/power_supply/BAT0/capacity", "57\n");
        var bridge = Install();
        var activity = bridge.GetCurrentActivity();

        Assert.Equal("ACME Computers", Device<string>(bridge, HostNames.DeviceClass, HostNames.GetBrand));
        Assert.Equal("Tablet 9", Device<string>(bridge, HostNames.DeviceClass, HostNames.GetModel));
        Assert.Equal(57, Device<int>(bridge, HostNames.HelperClass, HostNames.GetBatteryLevel, activity));
    }

    [Theory]
    [InlineData(null, 100)]        // no battery: mains power
    [InlineData("150", 100)]
    [InlineData("-4", 0)]
    [InlineData("full", 100)]      // unreadable charge: treated as none
    public void Battery_readings_stay_a_percentage(string? capacity, int expected)
    {
        // For null no power supply folder is made at all, which differs from a battery whose
        // charge cannot be read.
        if (capacity is not null)
        {
            Write("sys/class/power_supply/BAT1/type", "Battery");
            Write("sys/class/power_supply/BAT1/capacity", capacity);
        }
        var bridge = Install();
        Assert.Equal(expected, Device<int>(bridge, HostNames.HelperClass, HostNames.GetBatteryLevel, bridge.GetCurrentActivity()));
    }

    [Fact]
    public void A_machine_without_firmware_tables_says_unknown()
    {
        var bridge = Install();
        Assert.Equal(MachineFacts.Unknown, Device<string>(bridge, HostNames.DeviceClass, HostNames.GetBrand));
        Assert.Equal(MachineFacts.Unknown, Device<string>(bridge, HostNames.DeviceClass, HostNames.GetModel));
        // Even with an empty root the address has its usual form of six pairs of lowercase hex
        // digits, not the Unknown text.
        Assert.Matches("^[0-9a-f]{2}(:[0-9a-f]{2}){5}$", Device<string>(bridge, HostNames.DeviceClass, HostNames.GetMac));
    }

    [Fact]
    public void Identifiers_are_stable_per_purpose_and_never_the_raw_machine_id()
    {
        const string machineId = "0123456789abcdef0123456789abcdef";
        Write("etc/machine-id", machineId + "\n");
        var bridge = Install();
        var activity = bridge.GetCurrentActivity();
        var secure = Device<string>(bridge, HostNames.DeviceClass, HostNames.GetSecureId, activity);
        var device = Device<string>(bridge, HostNames.DeviceClass, HostNames.GetDeviceId, activity);

        // A second bridge over the same root must give the same identifier, so it cannot be a
        // random value made at install.
        Assert.Equal(secure, Device<string>(Install(), HostNames.DeviceClass, HostNames.GetSecureId, activity));
        Assert.NotEqual(secure, device);
        // Looks for just the first eight characters, so a shortened copy of the machine id would
        // be caught as well.
        Assert.DoesNotContain(machineId[..8], secure + device, StringComparison.Ordinal);
        // Same root but another application name, so the identifier must depend on the application
        // too.
        Assert.NotEqual(secure, new MachineFacts(_root.FullName).DeviceIdentifier("com.other", "secure-id"));
    }

    [Fact]
    public void The_activity_answers_channel_services_and_version_code()
    {
        var started = 0;
        // The callback counts its calls; InitSdk and InitApply together must raise it exactly
        // once.
        var activity = Install(channel: 1000, started: () => started++).GetCurrentActivity();

        activity.Call(HostNames.InitSdk);
        activity.Call(HostNames.InitApply, "device-1");
        var context = activity.Call<HostObject>(HostNames.GetApplicationContext);
        var name = context.Call<string>(HostNames.GetPackageName);
        // Follows the chain a caller would use: activity, context, package manager, package info.
        // The version code is then read as a field, not called as a method.
        var info = context.Call<HostObject>(HostNames.GetPackageManager).Call<HostObject>(HostNames.GetPackageInfo, name, 0);

        Assert.Equal(1, started);
        Assert.Equal(1000, activity.Call<int>(HostNames.GetChannel));
        Assert.Equal(App, name);
        Assert.Equal(1234, info.Get<int>(HostNames.VersionCode));
        // Only the installed application's name is known here; another name is an error, not a
        // null result.
        Assert.Throws<HostCallException>(() => context.Call<HostObject>(HostNames.GetPackageManager).Call<HostObject>(HostNames.GetPackageInfo, "com.unknown", 0));
    }
}
