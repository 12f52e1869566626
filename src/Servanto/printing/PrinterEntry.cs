using Servanto.Printer.Transports;
using Servanto.Printer.Virtual;

namespace Servanto.printing;

/// <summary>
/// How a device-list entry ("name#address") reads on the printer list: the printer's name and how
/// it is reached. The address is what the device connects to, not what staff choose by, so it
/// stays out of sight.
/// </summary>
public static class PrinterEntry
{
    public static string Display(string entry)
    {
        int hash = entry.IndexOf('#', StringComparison.Ordinal);
        if (hash < 0)
        {
            return entry;
        }

        string name = entry[..hash].Trim();
        string kind = Kind(entry[(hash + 1)..].Trim());
        if (name.Length == 0)
        {
            return kind.Length > 0 ? kind : entry[(hash + 1)..];
        }

        // "ttyS0 (seriell)" and "Virtueller Drucker" say it already.
        return kind.Length == 0 || name.Contains(kind, StringComparison.OrdinalIgnoreCase) ? name : name + " (" + kind + ")";
    }

    /// <summary>The kind of connection in German, or empty for an address of no known form.</summary>
    public static string Kind(string address) => address switch
    {
        VirtualPrinter.DeviceAddress => "virtuell",
        _ when address.StartsWith(PrinterAddress.TcpPrefix, StringComparison.Ordinal) => "Netzwerk",
        _ when address.StartsWith(PrinterAddress.SerialPrefix, StringComparison.Ordinal) => "seriell",
        _ when address.StartsWith(PrinterAddress.UsbPrefix, StringComparison.Ordinal) => "USB",
        _ when address.StartsWith(PrinterAddress.BluetoothPrefix, StringComparison.Ordinal) => "Bluetooth",
        _ => "",
    };
}
