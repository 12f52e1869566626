/*
 * Asks the system D-Bus for BlueZ's object tree and turns the paired devices in it into printer
 * entries. ListAsync opens one connection per call, sends the GetManagedObjects request and lets
 * ReadManagedObjects reduce the reply to property values per object path; PairedDevices then
 * filters, validates and names them without touching the bus. Bus failures are logged and give an
 * empty list, whereas cancellation reaches the caller, where PrinterPlugin.ListSourceAsync takes
 * it for a timeout unless the plugin is shutting down.
 */
using Servanto.Printer.Transports;
using Tmds.DBus.Protocol;

namespace Servanto.Printer.Devices;

/// <summary>
/// Paired Bluetooth devices as BlueZ knows them (Linux). Without a system bus or without BlueZ the
/// list is simply empty.
/// </summary>
public sealed class BluezDeviceSource(PrinterSettings settings, Action<string>? log = null) : IDeviceSource
{
    private const string BluezService = "org.bluez";
    private const string ObjectManager = "org.freedesktop.DBus.ObjectManager";
    private const string DeviceInterface = "org.bluez.Device1";

    public string Description => "Bluetooth";

    public async Task<IReadOnlyList<PrinterDevice>> ListAsync(CancellationToken cancellation)
    {
        if (!OperatingSystem.IsLinux())
        {
            return [];
        }

        var busAddress = settings.SystemBusAddress ?? DBusAddress.System;
        if (string.IsNullOrEmpty(busAddress))
        {
            return [];
        }

        try
        {
            using var connection = new DBusConnection(new DBusConnectionOptions(busAddress) { AutoConnect = false });
            // AutoConnect is off, so an unreachable bus fails here, inside the try, and ends as an
            // empty list. WaitAsync lets the token end the wait.
            await connection.ConnectAsync().AsTask().WaitAsync(cancellation);
            var objects = await connection.CallMethodAsync(GetManagedObjects(connection), static (message, _) => ReadManagedObjects(message), null)
                .WaitAsync(cancellation);
            return PairedDevices(objects);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or TimeoutException)
        {
            log?.Invoke("Bluetooth devices not listed: " + e.Message);
            return [];
        }
    }

    /// <summary>
    /// The paired devices among BlueZ's objects, in object-path order, named by their alias (the
    /// name the user gave them) or their own name.
    /// </summary>
    public static IReadOnlyList<PrinterDevice> PairedDevices(IReadOnlyDictionary<string, IReadOnlyDictionary<string, object?>> devices)
    {
        var list = new List<PrinterDevice>();
        foreach (var (path, properties) in devices.OrderBy(d => d.Key, StringComparer.Ordinal))
        {
            // A property that is missing, null or of another type fails these patterns just as
            // Paired = false does, so an incomplete device is skipped instead of throwing.
            if (properties.GetValueOrDefault("Paired") is not true || properties.GetValueOrDefault("Address") is not string mac)
            {
                continue;
            }

            var text = PrinterAddress.BluetoothPrefix + mac;
            if (!PrinterAddress.TryParse(text, "/dev", out var address, out _))
            {
                continue;
            }

            // Only a null alias falls back to Name. An alias that is present but blank goes on to
            // CleanName, which then returns the MAC address.
            var name = properties.GetValueOrDefault("Alias") as string ?? properties.GetValueOrDefault("Name") as string;
            list.Add(new PrinterDevice(PrinterDevice.CleanName(name, mac), address.ToString()));
        }

        return list;
    }

    private static MessageBuffer GetManagedObjects(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: BluezService, path: "/", @interface: ObjectManager, member: "GetManagedObjects");
        return writer.CreateMessage();
    }

    /// <summary>Reads a{oa{sa{sv}}}, keeping the properties of the Device1 interface only.</summary>
    private static Dictionary<string, IReadOnlyDictionary<string, object?>> ReadManagedObjects(Message message)
    {
        var result = new Dictionary<string, IReadOnlyDictionary<string, object?>>();
        var reader = message.GetBodyReader();
        var objects = reader.ReadDictionaryStart();
        while (reader.HasNext(objects))
        {
            var path = reader.ReadObjectPathAsString();
            var interfaces = reader.ReadDictionaryStart();
            while (reader.HasNext(interfaces))
            {
                var name = reader.ReadString();
                // The reader only moves forward, so the properties must be read even for
                // interfaces that are dropped below; otherwise the next HasNext would start in the
                // middle of this value.
                var properties = reader.ReadDictionaryOfStringToVariantValue();
                if (name != DeviceInterface)
                {
                    continue;
                }

                var values = new Dictionary<string, object?>();
                foreach (var (key, value) in properties)
                {
                    // PairedDevices needs only a bool and strings. Other variant types keep their
                    // key with a null value, which its patterns treat like a missing property.
                    values[key] = value.Type switch
                    {
                        VariantValueType.Bool => value.GetBool(),
                        VariantValueType.String => value.GetString(),
                        _ => null,
                    };
                }

                result[path] = values;
            }
        }

        return result;
    }
}
