using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Tmds.DBus.Protocol;

namespace Servanto.device;

/// <summary>The battery charge as the operating system reports it.</summary>
public interface IBatteryReader
{
    /// <summary>The charge from 0 to 1; negative when there is no battery or it cannot be read.</summary>
    float ReadLevel();
}

/// <summary>The name and the signal of the Wi-Fi network the device is on.</summary>
public interface IWifiReader
{
    /// <summary>
    /// The network; <see cref="DeviceStatusUI.UnknownSsid"/> as its name when the device is on
    /// none or the name cannot be read. Throws when the answer cannot be understood.
    /// </summary>
    Task<WifiReading> ReadAsync(CancellationToken token);
}

/// <param name="Ssid">The network's name as reported (it may arrive in double quotes).</param>
/// <param name="Rssi">Received signal strength in dBm.</param>
public readonly record struct WifiReading(string Ssid, int Rssi)
{
    public static readonly WifiReading None = new(DeviceStatusUI.UnknownSsid, -127);

    /// <summary>
    /// The dBm of a signal given in percent. NetworkManager and the Windows WLAN API both derive
    /// their percent linearly from the dBm, 0 % at −100 dBm and 100 % at −50 dBm (2 × (dBm + 100)),
    /// so both readers turn it back alike and the bar's levels mean the same on either system.
    /// </summary>
    public static int RssiFromPercent(int percent) => Math.Clamp(percent, 0, 100) / 2 - 100;
}

/// <summary>The readers of the system the program runs on.</summary>
public static class PlatformReaders
{
    public static IBatteryReader Battery() =>
        OperatingSystem.IsWindows() ? new WindowsBattery() : new SysfsBattery();

    public static IWifiReader Wifi() =>
        OperatingSystem.IsLinux() ? new NetworkManagerWifi()
        : OperatingSystem.IsWindows() ? new WindowsWifi()
        : new NoWifi();
}

/// <summary>
/// Linux: the batteries under <c>/sys/class/power_supply</c>. Several batteries count together;
/// batteries of attached devices (a mouse) do not count.
/// </summary>
public sealed class SysfsBattery(string root = "/sys/class/power_supply") : IBatteryReader
{
    public float ReadLevel()
    {
        try
        {
            if (!Directory.Exists(root))
            {
                return -1;
            }

            double now = 0, full = 0;
            var percents = new List<double>();
            foreach (var supply in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
            {
                if (Read(supply, "type") != "Battery" || Read(supply, "scope") == "Device" || Read(supply, "present") == "0")
                {
                    continue;
                }

                if (Number(supply, "energy_now") is { } en && Number(supply, "energy_full") is > 0 and var ef)
                {
                    now += en;
                    full += ef;
                }
                else if (Number(supply, "charge_now") is { } cn && Number(supply, "charge_full") is > 0 and var cf)
                {
                    now += cn;
                    full += cf;
                }
                else if (Number(supply, "capacity") is { } capacity)
                {
                    percents.Add(capacity / 100);
                }
            }

            if (full > 0)
            {
                return (float)Math.Clamp(now / full, 0, 1);
            }

            return percents.Count > 0 ? (float)Math.Clamp(percents.Average(), 0, 1) : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    private static string? Read(string folder, string name)
    {
        string path = Path.Combine(folder, name);
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Some attributes refuse to be read while the battery is being probed.
            return null;
        }
    }

    private static double? Number(string folder, string name) =>
        double.TryParse(Read(folder, name), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : null;
}

/// <summary>Windows: the system power status; "no battery" and "unknown" read as not available.</summary>
public sealed class WindowsBattery : IBatteryReader
{
    public float ReadLevel()
    {
        if (!OperatingSystem.IsWindows() || !GetSystemPowerStatus(out var status))
        {
            return -1;
        }

        const byte noBattery = 128, unknown = 255;
        if (status.BatteryFlag == noBattery || status.BatteryFlag == unknown || status.BatteryLifePercent > 100)
        {
            return -1;
        }

        return status.BatteryLifePercent / 100f;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SystemPowerStatus
    {
        public byte ACLineStatus;
        public byte BatteryFlag;
        public byte BatteryLifePercent;
        public byte SystemStatusFlag;
        public int BatteryLifeTime;
        public int BatteryFullLifeTime;
    }

#pragma warning disable SYSLIB1054 // a plain struct and a bool: nothing for the source generator to do
    [DllImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool GetSystemPowerStatus(out SystemPowerStatus status);
#pragma warning restore SYSLIB1054
}

/// <summary>A system whose wireless service this program does not read: the name is never known.</summary>
public sealed class NoWifi : IWifiReader
{
    public Task<WifiReading> ReadAsync(CancellationToken token) => Task.FromResult(WifiReading.None);
}

/// <summary>
/// Linux: NetworkManager over the system D-Bus. The active access point of the first Wi-Fi device
/// that has one gives the name and the strength; NetworkManager reports the strength in percent,
/// which is turned back into dBm (<see cref="WifiReading.RssiFromPercent"/>).
/// </summary>
public sealed class NetworkManagerWifi(string? busAddress = null) : IWifiReader
{
    private const string Service = "org.freedesktop.NetworkManager";
    private const string WirelessInterface = "org.freedesktop.NetworkManager.Device.Wireless";
    private const string AccessPointInterface = "org.freedesktop.NetworkManager.AccessPoint";

    public async Task<WifiReading> ReadAsync(CancellationToken token)
    {
        string? address = busAddress ?? DBusAddress.System;
        if (string.IsNullOrEmpty(address))
        {
            return WifiReading.None;
        }

        Dictionary<string, Dictionary<string, VariantValue>> objects;
        try
        {
            using var connection = new DBusConnection(new DBusConnectionOptions(address) { AutoConnect = false });
            await connection.ConnectAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(3), token);
            objects = await connection.CallMethodAsync(GetManagedObjects(connection), static (message, _) => Read(message), null)
                .WaitAsync(TimeSpan.FromSeconds(3), token);
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or TimeoutException or DBusConnectFailedException or DBusConnectionClosedException
                                      || (e is DBusErrorReplyException reply && reply.ErrorName is "org.freedesktop.DBus.Error.ServiceUnknown" or "org.freedesktop.DBus.Error.NameHasNoOwner"))
        {
            // No system bus or no NetworkManager: the network is simply not known.
            return WifiReading.None;
        }

        return FromManagedObjects(objects);
    }

    /// <summary>The reading from NetworkManager's objects (path → interface → property).</summary>
    public static WifiReading FromManagedObjects(IReadOnlyDictionary<string, Dictionary<string, VariantValue>> objects)
    {
        foreach (var (_, properties) in objects.OrderBy(o => o.Key, StringComparer.Ordinal))
        {
            if (!properties.TryGetValue(WirelessInterface + ".ActiveAccessPoint", out var ap) || ap.Type != VariantValueType.ObjectPath)
            {
                continue;
            }

            string path = ap.GetObjectPathAsString();
            if (path == "/" || !objects.TryGetValue(path, out var point))
            {
                continue;
            }

            byte[] ssid = point.TryGetValue(AccessPointInterface + ".Ssid", out var s) ? s.GetArray<byte>() : [];
            int strength = point.TryGetValue(AccessPointInterface + ".Strength", out var st) ? st.GetByte() : 0;
            string name = Encoding.UTF8.GetString(ssid);
            return name.Length == 0 ? WifiReading.None : new WifiReading(name, WifiReading.RssiFromPercent(strength));
        }

        return WifiReading.None;
    }

    private static MessageBuffer GetManagedObjects(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: "/org/freedesktop", @interface: "org.freedesktop.DBus.ObjectManager", member: "GetManagedObjects");
        return writer.CreateMessage();
    }

    /// <summary>Reads a{oa{sa{sv}}} into path → "interface.property" → value, for the two interfaces used.</summary>
    private static Dictionary<string, Dictionary<string, VariantValue>> Read(Message message)
    {
        var result = new Dictionary<string, Dictionary<string, VariantValue>>(StringComparer.Ordinal);
        var reader = message.GetBodyReader();
        var objects = reader.ReadDictionaryStart();
        while (reader.HasNext(objects))
        {
            var path = reader.ReadObjectPathAsString();
            var values = new Dictionary<string, VariantValue>(StringComparer.Ordinal);
            var interfaces = reader.ReadDictionaryStart();
            while (reader.HasNext(interfaces))
            {
                var name = reader.ReadString();
                var properties = reader.ReadDictionaryOfStringToVariantValue();
                if (name is not (WirelessInterface or AccessPointInterface))
                {
                    continue;
                }

                foreach (var (key, value) in properties)
                {
                    values[name + "." + key] = value;
                }
            }

            result[path] = values;
        }

        return result;
    }
}
