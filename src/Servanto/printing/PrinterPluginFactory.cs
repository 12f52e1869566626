using Servanto.core;
using Servanto.Printer;
using Servanto.Ui.Loop;

namespace Servanto.printing;

/// <summary>Starts the real printer plugin for a device.</summary>
public static class PrinterPluginFactory
{
    /// <summary>
    /// The plugin for a device: printers and paper as the settings say, reports delivered on the
    /// device's main loop, virtual receipts written to "receipts" in the data folder.
    /// </summary>
    public static PrinterPlugin Create(ServantoSettings settings, MainLoop loop, PlatformLog log)
    {
        var printerSettings = new PrinterSettings
        {
            PaperWidthDots = settings.PaperWidthMm == 80 ? PaperWidth.Dots80mm : PaperWidth.Dots58mm,
            BaudRate = settings.SerialBaudRate,
            NetworkPrinters = settings.NetworkPrinters.Select(p => new NetworkPrinter(p.Name, p.Host, p.Port)).ToList(),
            ReceiptFolder = Path.Combine(settings.DataDirectory, "receipts"),
        };
        return new PrinterPlugin(printerSettings, loop.Context, log.Log);
    }
}
