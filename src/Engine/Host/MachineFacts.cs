using System.Globalization;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Host;

/// <summary>
/// Device facts read from the operating system for the host bridge: maker and model from the
/// firmware's DMI table, battery from the power supplies, identifiers derived from the machine id.
/// </summary>
public sealed class MachineFacts(string systemRoot)
{
    public const string Unknown = "unknown";

    // What a phone reports when it hides its hardware address.
    public const string HiddenMac = "02:00:00:00:00:00";

    public string Brand => ReadFirst("sys/class/dmi/id/sys_vendor", "sys/class/dmi/id/board_vendor") ?? Unknown;

    public string Model => ReadFirst("sys/class/dmi/id/product_name", "sys/class/dmi/id/board_name") ?? Unknown;

    /// <summary>
    /// A stable identifier of this machine for this application. The raw machine id is never handed
    /// out: it is keyed with the application and a purpose, so two applications cannot match their ids.
    /// </summary>
    public string DeviceIdentifier(string application, string purpose)
    {
        var machine = ReadFirst("etc/machine-id", "var/lib/dbus/machine-id") ?? Environment.MachineName;
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(machine), Encoding.UTF8.GetBytes(purpose + ":" + application));
        return Convert.ToHexStringLower(mac.AsSpan(0, 8));
    }

    /// <summary>Charge of the first battery in percent; 100 on a machine that runs on mains power.</summary>
    public int BatteryPercent
    {
        get
        {
            var supplies = Path.Combine(systemRoot, "sys/class/power_supply");
            if (!Directory.Exists(supplies))
                return 100;
            foreach (var supply in Directory.EnumerateDirectories(supplies).Order(StringComparer.Ordinal))
            {
                if (ReadText(Path.Combine(supply, "type")) != "Battery")
                    continue;
                if (int.TryParse(ReadText(Path.Combine(supply, "capacity")), NumberStyles.Integer, CultureInfo.InvariantCulture, out var percent))
                    return Math.Clamp(percent, 0, 100);
            }
            return 100;
        }
    }

    /// <summary>The hardware address of the first working network interface that has one.</summary>
    public static string MacAddress
    {
        get
        {
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback || nic.OperationalStatus != OperationalStatus.Up)
                        continue;
                    var bytes = nic.GetPhysicalAddress().GetAddressBytes();
                    if (bytes.Length == 6 && bytes.Any(b => b != 0))
                        return string.Join(':', bytes.Select(b => b.ToString("x2", CultureInfo.InvariantCulture)));
                }
            }
            catch (NetworkInformationException)
            {
            }
            return HiddenMac;
        }
    }

    private string? ReadFirst(params string[] relativePaths)
    {
        foreach (var relative in relativePaths)
        {
            if (ReadText(Path.Combine(systemRoot, relative)) is { Length: > 0 } text)
                return text;
        }
        return null;
    }

    // Firmware and power-supply entries are a line each; only the first 256 characters are read,
    // whatever size the file claims (sysfs files all claim 4096).
    private static string? ReadText(string path)
    {
        try
        {
            if (!File.Exists(path))
                return null;
            using var reader = new StreamReader(path);
            var buffer = new char[256];
            var read = reader.ReadBlock(buffer, 0, buffer.Length);
            return new string(buffer, 0, read).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
