using System.Text;

namespace Servanto.Printer.Devices;

/// <summary>One printer of the device list.</summary>
public sealed record PrinterDevice(string Name, string Address)
{
    /// <summary>
    /// "name#address". The screen splits entries at every "#" and connects to the second part, so a
    /// "#" in a name (a Bluetooth alias is anyone's choice) is replaced rather than shifting the address.
    /// </summary>
    public string Entry => CleanName(Name, Address) + "#" + Address;

    public static string CleanName(string? name, string fallback)
    {
        var clean = new StringBuilder();
        foreach (var c in name ?? "")
        {
            clean.Append(c == '#' ? '-' : char.IsControl(c) ? ' ' : c);
        }

        var text = clean.ToString().Trim();
        return text.Length == 0 ? fallback : text;
    }
}

/// <summary>A place where printers are found: the settings, the serial ports, BlueZ…</summary>
public interface IDeviceSource
{
    string Description { get; }

    Task<IReadOnlyList<PrinterDevice>> ListAsync(CancellationToken cancellation);
}
