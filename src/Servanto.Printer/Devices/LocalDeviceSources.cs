/*
 * Lists printers attached to this machine by looking at names in the device folder (or the COM
 * port names on Windows), without opening a device. Both sources get their sorted names from
 * DeviceNames and then consult sysfs under SysRoot: the serial source to drop ports without
 * hardware, the USB source to find a readable model name. The resulting address carries the prefix
 * that tells the transport kinds apart and, outside Windows, the full device path.
 */
using System.IO.Ports;
using System.Text.RegularExpressions;
using Servanto.Printer.Transports;

namespace Servanto.Printer.Devices;

/// <summary>
/// Serial ports: /dev/ttyS*, /dev/ttyUSB*, /dev/ttyACM* and /dev/rfcomm* (Bluetooth printers bound
/// with rfcomm) on Linux, COM ports on Windows.
/// </summary>
public sealed class SerialDeviceSource(PrinterSettings settings) : IDeviceSource
{
    public string Description => "serial ports";

    /// <summary>
    /// The work is done before the task is returned and the token is not looked at;
    /// PrinterPlugin.ListSourceAsync bounds the wait by running it through Task.Run with WaitAsync.
    /// </summary>
    public Task<IReadOnlyList<PrinterDevice>> ListAsync(CancellationToken cancellation)
    {
        var devices = new List<PrinterDevice>();
        if (OperatingSystem.IsWindows())
        {
            // Ordinal order compares characters, not numbers, so COM10 comes before COM2.
            foreach (var port in SerialPort.GetPortNames().Order(StringComparer.Ordinal))
            {
                devices.Add(new PrinterDevice($"{port} (seriell)", PrinterAddress.SerialPrefix + port));
            }
        }
        else
        {
            foreach (var name in DeviceNames(settings.DeviceRoot, PrinterAddress.SerialDevice()))
            {
                // The kernel creates ttyS0…ttyS31 whether or not a UART sits behind them; type 0 means none.
                if (name.StartsWith("ttyS", StringComparison.Ordinal) && !HasUart(name))
                {
                    continue;
                }

                var label = name.StartsWith("rfcomm", StringComparison.Ordinal) ? $"{name} (Bluetooth seriell)" : $"{name} (seriell)";
                devices.Add(new PrinterDevice(label, PrinterAddress.SerialPrefix + Path.Combine(settings.DeviceRoot, name)));
            }
        }

        return Task.FromResult<IReadOnlyList<PrinterDevice>>(devices);
    }

    private bool HasUart(string name)
    {
        var type = Path.Combine(settings.SysRoot, "class", "tty", name, "type");
        try
        {
            // Trim removes the line end, so "0\n" counts as no UART and "4\n" as one. A missing or
            // empty file also counts as none, which hides the port.
            return File.Exists(type) && File.ReadAllText(type).Trim() is var value && value.Length > 0 && value != "0";
        }
        catch (IOException)
        {
            return false;
        }
    }

    internal static IEnumerable<string> DeviceNames(string folder, Regex pattern)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        // Sorts by the name without its trailing digits, then by those digits as a number: ttyS2,
        // ttyS10, ttyUSB0. The pattern must therefore admit only names ending in digits that fit
        // an int, or int.Parse throws while the caller enumerates.
        return Directory.EnumerateFileSystemEntries(folder)
            .Select(Path.GetFileName)
            .OfType<string>()
            .Where(n => pattern.IsMatch(n))
            .OrderBy(n => Regex.Replace(n, "[0-9]+$", ""), StringComparer.Ordinal)
            .ThenBy(n => int.Parse(Regex.Match(n, "[0-9]+$").Value));
    }
}

/// <summary>USB printers of the kernel's printer class driver (/dev/usb/lp*), named by their IEEE 1284 id.</summary>
public sealed class UsbLineDeviceSource(PrinterSettings settings) : IDeviceSource
{
    public string Description => "USB printers";

    public Task<IReadOnlyList<PrinterDevice>> ListAsync(CancellationToken cancellation)
    {
        var devices = new List<PrinterDevice>();
        var folder = Path.Combine(settings.DeviceRoot, "usb");
        foreach (var name in SerialDeviceSource.DeviceNames(folder, PrinterAddress.UsbLineDevice()))
        {
            var model = Model(name);
            // With model T20, lp0 shows as "T20 (USB lp0)"; without one, as "lp0 (USB)". Keeping
            // the device name tells two printers of the same model apart.
            devices.Add(new PrinterDevice(model == null ? $"{name} (USB)" : $"{model} (USB {name})", PrinterAddress.UsbPrefix + Path.Combine(folder, name)));
        }

        return Task.FromResult<IReadOnlyList<PrinterDevice>>(devices);
    }

    /// <summary>The MDL field of "MFG:…;MDL:…;CMD:…;", which printers report to the kernel.</summary>
    private string? Model(string name)
    {
        var id = Path.Combine(settings.SysRoot, "class", "usbmisc", name, "device", "ieee1284_id");
        try
        {
            if (!File.Exists(id))
            {
                return null;
            }

            foreach (var field in File.ReadAllText(id).Split(';'))
            {
                var parts = field.Split(':', 2);
                // The "or" joins the two key patterns, so the length checks apply to both.
                // "MDL:T20" gives T20, and as the split stops at the first colon, "MDL:A:B" gives
                // A:B. An empty value is passed over and the search goes on.
                if (parts.Length == 2 && parts[0].Trim() is "MDL" or "MODEL" && parts[1].Trim().Length > 0)
                {
                    return parts[1].Trim();
                }
            }
        }
        catch (IOException)
        {
        }

        return null;
    }
}
