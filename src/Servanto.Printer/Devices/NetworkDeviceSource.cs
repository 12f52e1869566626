/*
 * Turns each printer in the settings into a device entry, in settings order. An entry whose
 * address does not parse is logged and left out, so one bad setting does not hide the others.
 */
using Servanto.Printer.Transports;

namespace Servanto.Printer.Devices;

/// <summary>The network printers named in the settings; nothing is probed.</summary>
public sealed class NetworkDeviceSource(PrinterSettings settings, Action<string>? log = null) : IDeviceSource
{
    public string Description => "network printers";

    public Task<IReadOnlyList<PrinterDevice>> ListAsync(CancellationToken cancellation)
    {
        var devices = new List<PrinterDevice>();
        foreach (var printer in settings.NetworkPrinters)
        {
            // The address is built as text and parsed again so that configured values pass the
            // same check as other addresses; a null host becomes an empty one.
            var text = PrinterAddress.Tcp(printer.Host?.Trim() ?? "", printer.Port).ToString();
            if (PrinterAddress.TryParse(text, settings.DeviceRoot, out var address, out var error))
            {
                devices.Add(new PrinterDevice(PrinterDevice.CleanName(printer.Name, text), address.ToString()));
            }
            else
            {
                log?.Invoke($"Network printer \"{printer.Name}\" skipped: {error}");
            }
        }

        return Task.FromResult<IReadOnlyList<PrinterDevice>>(devices);
    }
}
